namespace Valto;

public static partial class Log
{
    // Placeholder sink until the logging service lands: the console only.
    static void Write(LogLevel level, string message) => Console.WriteLine($"{level}: {message}");
}
