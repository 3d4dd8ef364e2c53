using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Tavrin.Bench;

/// <summary>
/// The runtime's own record of each collection (TAVRIN_BENCH_GCLOG=2): how long stopping the threads took, how long
/// the collection itself, and what the mark phase found through each kind of root, so that a long pause can be told
/// apart by its cause (many threads to stop, many survivors to copy, many old objects pointing at young ones).
/// </summary>
internal sealed class GcEventLog : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentQueue<string> lines = new();
    private DateTime suspendBegin, suspendEnd, gcStart;
    private int gcDepth, gcGen;
    private long gcThread;
    private int onMain, elsewhere;
    // The main thread's id as the runtime's events give it (the operating system's), to tell who set a collection off.
    private readonly long mainThread = gettid();

    [DllImport("libc")]
    private static extern int gettid();
    private readonly Dictionary<int, long> marked = new();

    private static readonly string[] RootNames = ["stack", "finalizer queue", "handles", "older generations", "sized ref", "overflow", "dependent handles", "new finalizer", "...8", "...9", "...10"];

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        switch (e.EventName)
        {
            case "GCSuspendEEBegin_V1": suspendBegin = e.TimeStamp; break;
            case "GCSuspendEEEnd_V1": suspendEnd = e.TimeStamp; break;
            case "GCStart_V2":
                gcStart = e.TimeStamp;
                gcThread = e.OSThreadId;
                gcGen = Convert.ToInt32(e.Payload![1]);
                gcDepth = Convert.ToInt32(e.Payload![2]);
                marked.Clear();
                break;
            case "GCMarkWithType":
                var type = Convert.ToInt32(e.Payload![2]);
                marked[type] = marked.GetValueOrDefault(type) + Convert.ToInt64(e.Payload![3]);
                break;
            case "GCEnd_V1":
                var roots = string.Join(", ", marked.Where(m => m.Value > 0).Select(m => $"{(m.Key < RootNames.Length ? RootNames[m.Key] : m.Key.ToString())} {m.Value / 1024} KB"));
                var byMain = gcThread == mainThread;
                if (byMain) Interlocked.Increment(ref onMain); else Interlocked.Increment(ref elsewhere);
                lines.Enqueue($"        gen{gcGen} set off by {(byMain ? "the main thread" : "thread " + gcThread)}, suspend {(suspendEnd - suspendBegin).TotalMilliseconds:F2} ms, collect {(e.TimeStamp - gcStart).TotalMilliseconds:F2} ms; promoted via {roots}");
                break;
        }
    }

    public void Flush()
    {
        while (lines.TryDequeue(out var line)) Console.WriteLine(line);
    }

    /// <summary>Collections set off by the main thread and by others since the last call.</summary>
    public (int Main, int Others) TakeCounts()
    {
        return (Interlocked.Exchange(ref onMain, 0), Interlocked.Exchange(ref elsewhere, 0));
    }
}
