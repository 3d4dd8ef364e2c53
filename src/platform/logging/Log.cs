namespace Valto;

/// <summary>Engine log: info, warning and error lines to the console and the log file; tests may capture lines.</summary>
public static partial class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
}

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }
