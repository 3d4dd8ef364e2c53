namespace Valto;

/// <summary>One line of the engine log.</summary>
public readonly record struct LogLine(LogLevel Level, string Message, DateTimeOffset Time)
{
    /// <summary>The line as "Level: message".</summary>
    public override string ToString() => Level + ": " + Message;
}
