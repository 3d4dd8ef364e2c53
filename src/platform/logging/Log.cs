namespace Valto;

/// <summary>Engine log: info, warning and error lines to the console and the log file; tests may capture lines.</summary>
public static partial class Log
{
    /// <summary>Writes an information line (console and log file).</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>Writes a warning line (console and log file).</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>Writes an error line (console and log file).</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);
}

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Info = 0,
    /// <summary>Something may be wrong.</summary>
    Warning = 1,
    /// <summary>Something failed.</summary>
    Error = 2,
}
