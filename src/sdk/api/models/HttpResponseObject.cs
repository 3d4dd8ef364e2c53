namespace Orvane.Models;

/// <summary>The envelope of every reply body: "code" 200 means success and "data" holds the result.</summary>
public class HttpResponseObject
{
    public int code;
    public string? status;
    public object? data;
}
