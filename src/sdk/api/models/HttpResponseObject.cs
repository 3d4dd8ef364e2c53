namespace Orvane.Models;

/// <summary>The envelope of every reply body: "code" 200 means success and "data" holds the result.</summary>
public class HttpResponseObject
{
    /// <summary>The reply's code: 200 for success, else the HTTP status of the failure.</summary>
    public int code;
    /// <summary>The reply's status text, such as "OK".</summary>
    public string? status;
    /// <summary>On success, the operation's result as decoded JSON.</summary>
    public object? data;
}
