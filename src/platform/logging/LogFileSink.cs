using System.Globalization;
using System.Text;

namespace Valto;

/// <summary>
/// Appends log lines to a file; a file that grew past the limit is kept once as ".1" and started anew, at start and
/// while the app runs, so a long session's log stays within twice the limit.
/// </summary>
sealed class LogFileSink : IDisposable
{
    internal const long RollOverBytes = 5 * 1024 * 1024;
    readonly string path;
    StreamWriter? writer;
    // Where the next roll-over is due; moved on by a whole limit when one fails, so a file that cannot be moved
    // is not tried again on every line.
    long rollAt = RollOverBytes;

    LogFileSink(string path, StreamWriter writer)
    {
        this.path = path;
        this.writer = writer;
    }

    /// <summary>Null when the file cannot be opened: logging then goes on without it, after one console note.</summary>
    public static LogFileSink? Open(string path)
    {
        try
        {
            AppPaths.CreatePrivateDirectory(Path.GetDirectoryName(path)!);

            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length > RollOverBytes) File.Move(path, path + ".1", overwrite: true);

            return new LogFileSink(path, OpenWriter(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Warning: the log file " + path + " cannot be written (" + e.Message + "); logging to the console only");
            return null;
        }
    }

    static StreamWriter OpenWriter(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new StreamWriter(new FileStream(path, options), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(LogLine line)
    {
        if (writer == null) return;
        try
        {
            writer.Write(line.Time.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture));
            writer.Write(line.Level switch { LogLevel.Info => " INFO  ", LogLevel.Warning => " WARN  ", _ => " ERROR " });
            writer.WriteLine(line.Message);
            if (writer.BaseStream.Position > rollAt) RollOver();
        }
        catch (IOException)
        {
            // A full disk must not stop the game; the console still has the line.
        }
    }

    void RollOver()
    {
        try
        {
            writer?.Dispose();
            File.Move(path, path + ".1", overwrite: true);
            rollAt = RollOverBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rollAt += RollOverBytes;
        }
        try { writer = OpenWriter(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The console still has every line.
            writer = null;
            Console.Error.WriteLine("Warning: the log file " + path + " cannot be written (" + e.Message + "); logging to the console only");
        }
    }

    public void Dispose() => writer?.Dispose();
}
