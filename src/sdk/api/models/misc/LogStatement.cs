namespace Orvane.Models;

/// <summary>One log line for the backend.</summary>
public class LogStatement : OrvaneBaseModel
{
    /// <summary>Values that go with the line.</summary>
    public object? Data;
    /// <summary>The line's level, such as "Info" or "Error".</summary>
    public string? Level;
    /// <summary>The line's text.</summary>
    public string? Message;
}
