using System.Collections.Concurrent;
using System.Diagnostics;

namespace Valto;

/// <summary>
/// Work handed to the main thread from anywhere (web-request completions, background results).
/// The frame loop runs <see cref="RunPending"/> once at the start of every frame, so posted work is
/// only ever observed on the main thread and inside a frame.
/// </summary>
public static class MainThreadDispatcher
{
    // Work with its state, so that a hot caller can post a shared delegate instead of a closure each time.
    private static readonly ConcurrentQueue<(Action<object?> Work, object? State)> pending = new();
    private static readonly Action<object?> RunAction = state => ((Action)state!)();

    /// <summary>The thread that runs frames; set by the frame loop when it starts.</summary>
    public static int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    /// <summary>Whether the calling thread is the main thread (the one that runs the frame loop).</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>
    /// Queues an action for the main thread; it runs at the start of the next frame, from any thread.
    /// </summary>
    public static void Post(Action action) => pending.Enqueue((RunAction, action));

    /// <summary>Queues <paramref name="work"/> with its state for the main thread, as <see cref="Post(Action)"/>.</summary>
    public static void Post(Action<object?> work, object? state) => pending.Enqueue((work, state));

    /// <summary>How many posted pieces of work wait for the main thread (tests wait on it instead of sleeping).</summary>
    public static int PendingCount => pending.Count;

    /// <summary>
    /// Main-thread time <see cref="RunPending"/> may take in one frame; what is left over waits, in order, for the
    /// next frame, so a flood of posted work (thousands of web replies at once) cannot stall a frame.
    /// </summary>
    public static TimeSpan FrameBudget { get; set; } = TimeSpan.FromMilliseconds(1);

    /// <summary>
    /// Runs what was posted before this call, oldest first, until <see cref="FrameBudget"/> is spent (at least one
    /// piece of work a call); work posted meanwhile waits for the next frame.
    /// </summary>
    public static void RunPending()
    {
        var count = pending.Count;
        if (count == 0) return;
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < count && pending.TryDequeue(out var item); i++)
        {
            try { item.Work(item.State); }
            catch (Exception e) { Log.Error("main-thread work failed: " + e); }
            if (Stopwatch.GetElapsedTime(started) >= FrameBudget) return;
        }
    }
}
