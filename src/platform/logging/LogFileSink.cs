using System.Globalization;
using System.Text;

namespace Valto;

/// <summary>Appends log lines to a file; a file that grew past the limit is kept once as ".1" and started anew.</summary>
sealed class LogFileSink : IDisposable
{
    const long RollOverBytes = 5 * 1024 * 1024;
    readonly StreamWriter writer;

    LogFileSink(StreamWriter writer) => this.writer = writer;

    /// <summary>Null when the file cannot be opened: logging then goes on without it, after one console note.</summary>
    public static LogFileSink? Open(string path)
    {
        try
        {
            AppPaths.CreatePrivateDirectory(Path.GetDirectoryName(path)!);

            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length > RollOverBytes) File.Move(path, path + ".1", overwrite: true);

            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            var stream = new FileStream(path, options);
            return new LogFileSink(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Warning: the log file " + path + " cannot be written (" + e.Message + "); logging to the console only");
            return null;
        }
    }

    public void Write(LogLine line)
    {
        try
        {
            writer.Write(line.Time.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture));
            writer.Write(line.Level switch { LogLevel.Info => " INFO  ", LogLevel.Warning => " WARN  ", _ => " ERROR " });
            writer.WriteLine(line.Message);
        }
        catch (IOException)
        {
            // A full disk must not stop the game; the console still has the line.
        }
    }

    public void Dispose() => writer.Dispose();
}
