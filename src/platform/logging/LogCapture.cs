namespace Valto;

/// <summary>The lines one flow wrote while the capture was open (see <see cref="Log.Capture"/>). Thread-safe.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogLine> lines = new();

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal LogCapture? Outer { get; }

    /// <summary>The lines captured so far, in order.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    /// <summary>The captured messages of one level.</summary>
    public IReadOnlyList<string> Messages(LogLevel level) =>
        Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    /// <summary>The captured error messages.</summary>
    public IReadOnlyList<string> Errors => Messages(LogLevel.Error);
    /// <summary>The captured warning messages.</summary>
    public IReadOnlyList<string> Warnings => Messages(LogLevel.Warning);
    /// <summary>The captured information messages.</summary>
    public IReadOnlyList<string> Infos => Messages(LogLevel.Info);

    internal void Add(LogLine line)
    {
        lock (lines) lines.Add(line);
    }

    /// <summary>Ends the capture.</summary>
    public void Dispose() => Log.EndCapture(this);
}
