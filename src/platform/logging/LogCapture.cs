namespace Valto;

/// <summary>The lines one flow wrote while the capture was open (see <see cref="Log.Capture"/>). Thread-safe.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogLine> lines = new();

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal LogCapture? Outer { get; }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IReadOnlyList<string> Messages(LogLevel level) =>
        Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    public IReadOnlyList<string> Errors => Messages(LogLevel.Error);
    public IReadOnlyList<string> Warnings => Messages(LogLevel.Warning);
    public IReadOnlyList<string> Infos => Messages(LogLevel.Info);

    internal void Add(LogLine line)
    {
        lock (lines) lines.Add(line);
    }

    public void Dispose() => Log.EndCapture(this);
}
