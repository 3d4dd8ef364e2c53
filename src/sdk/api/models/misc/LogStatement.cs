namespace Orvane.Models;

public class LogStatement : OrvaneBaseModel
{
    public object? Data;
    public string? Level;
    public string? Message;
}
