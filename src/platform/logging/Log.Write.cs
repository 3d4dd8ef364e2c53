namespace Valto;

public static partial class Log
{
    static readonly object fileLock = new();
    static readonly List<Action<LogLine>> listeners = new();
    static readonly AsyncLocal<LogCapture?> capture = new();
    static Action<LogLine>[] listenerSnapshot = [];
    static LogFileSink? file;
    static string? filePath;
    static bool fileChosen;
    static bool fileFailed;

    /// <summary>Environment variable naming the log file (the app's prefix + "_LOG_FILE"); an empty value turns the file off.</summary>
    public static string FileVariable => AppInfo.EnvironmentVariable("LOG_FILE");

    /// <summary>Copies every line to the console too (info to standard output, warnings and errors to standard error).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>
    /// The log file; null turns it off. Defaults to <see cref="FileVariable"/>, else "logs/" + <see cref="AppInfo.LogFileName"/>
    /// under the app's data directory. The file is opened on the first line written after a change.
    /// </summary>
    public static string? FilePath
    {
        get { lock (fileLock) return ChosenPath(); }
        set
        {
            lock (fileLock)
            {
                file?.Dispose();
                file = null;
                fileFailed = false;
                filePath = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
                fileChosen = true;
            }
        }
    }

    /// <summary>Every line from every thread goes to the listener until the returned handle is disposed.</summary>
    public static IDisposable Listen(Action<LogLine> listener)
    {
        lock (listeners)
        {
            listeners.Add(listener);
            listenerSnapshot = listeners.ToArray();
        }
        return new Unsubscriber(listener);
    }

    /// <summary>
    /// Collects the lines written by the calling flow (this test, the tasks it starts and the main-thread work it
    /// runs) until disposed; lines from unrelated parallel work stay out. Scopes nest: the inner one collects.
    /// </summary>
    public static LogCapture Capture()
    {
        var scope = new LogCapture(capture.Value);
        capture.Value = scope;
        return scope;
    }

    internal static void EndCapture(LogCapture scope)
    {
        if (capture.Value == scope) capture.Value = scope.Outer;
    }

    /// <summary>
    /// Opens the console's streams and the log file now, writing nothing, so that the first line costs no more than
    /// any other (a program can do it on another thread while it starts). A file that cannot be opened is said so
    /// once, as on the first line.
    /// </summary>
    public static void Prepare()
    {
        if (EchoToConsole)
        {
            _ = Console.Out;
            _ = Console.Error;
        }
        lock (fileLock) OpenFileOnce();
    }

    static void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message ?? "", DateTimeOffset.Now);
        capture.Value?.Add(line);

        if (EchoToConsole)
        {
            var text = level == LogLevel.Info ? message : level + ": " + message;
            if (level == LogLevel.Info) Console.Out.WriteLine(text);
            else Console.Error.WriteLine(text);
        }

        lock (fileLock)
        {
            OpenFileOnce();
            file?.Write(line);
        }

        foreach (var listener in listenerSnapshot)
        {
            // A failing listener must not take the logger (or the caller) down with it.
            try { listener(line); } catch { }
        }
    }

    // A file that cannot be opened is tried once per path, not once per line. Called under the file lock.
    static void OpenFileOnce()
    {
        if (file == null && !fileFailed && ChosenPath() is { } path) fileFailed = (file = LogFileSink.Open(path)) == null;
    }

    static string? ChosenPath()
    {
        if (!fileChosen)
        {
            var fromEnvironment = Environment.GetEnvironmentVariable(FileVariable);
            filePath = fromEnvironment switch
            {
                null => Path.Combine(AppPaths.DataDirectory, "logs", AppInfo.LogFileName),
                "" => null,
                _ => Path.GetFullPath(fromEnvironment),
            };
            fileChosen = true;
        }
        return filePath;
    }

    sealed class Unsubscriber(Action<LogLine> listener) : IDisposable
    {
        public void Dispose()
        {
            lock (listeners)
            {
                listeners.Remove(listener);
                listenerSnapshot = listeners.ToArray();
            }
        }
    }
}
