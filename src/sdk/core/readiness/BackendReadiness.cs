using Valto;

namespace Orvane;

/// <summary>
/// Whether the backend the game talks to answers yet. A game that starts a server of its own (embedded in its
/// process) marks the state when that server answers or fails, so screens can show "Connecting…" meanwhile, and code that
/// must not call early waits with <see cref="WhenReady"/>. Without a server of the game's own the state stays
/// <see cref="BackendState.Ready"/>. While an engine runs, the state changes and every callback runs on the main
/// thread: a mark made on another thread is applied at the start of the next frame.
/// </summary>
public static class BackendReadiness
{
    static readonly object gate = new();
    static readonly List<Action> waiting = [];
    static volatile BackendState state = BackendState.Ready;
    static volatile string failureMessage = "";

    /// <summary>Where the app's backend stands.</summary>
    public static BackendState State => state;

    /// <summary>Whether the backend answers.</summary>
    public static bool IsReady => state == BackendState.Ready;

    /// <summary>Why the backend could not start; "" unless <see cref="State"/> is <see cref="BackendState.Failed"/>.</summary>
    public static string FailureMessage => failureMessage;

    /// <summary>Raised on the main thread when the state changes.</summary>
    public static event Action<BackendState>? Changed;

    /// <summary>The app's backend is starting.</summary>
    public static void MarkConnecting() => Apply(BackendState.Connecting, "");

    /// <summary>The app's backend answers; waiting callbacks run.</summary>
    public static void MarkReady() => Apply(BackendState.Ready, "");

    /// <summary>The backend could not start; <paramref name="message"/> (fit to show) says why. The caller logs the failure.</summary>
    public static void MarkFailed(string message) => Apply(BackendState.Failed, string.IsNullOrWhiteSpace(message) ? "the backend could not start" : message);

    /// <summary>
    /// Runs <paramref name="action"/> once the backend is ready: at once when it is already (and this is the main
    /// thread), else on the main thread right after the change. It does not run while the state is
    /// <see cref="BackendState.Failed"/>.
    /// </summary>
    public static void WhenReady(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            if (state != BackendState.Ready || !OnFrameThread)
            {
                waiting.Add(action);
                if (state == BackendState.Ready) MainThreadDispatcher.Post(RunWaiting);
                return;
            }
        }
        Run(action);
    }

    /// <summary>Back to <see cref="BackendState.Ready"/> with no callbacks (tests).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            waiting.Clear();
            state = BackendState.Ready;
            failureMessage = "";
        }
        Changed = null;
    }

    static void Apply(BackendState next, string message)
    {
        if (!OnFrameThread)
        {
            MainThreadDispatcher.Post(() => Apply(next, message));
            return;
        }
        lock (gate)
        {
            if (state == next && failureMessage == message) return;
            failureMessage = message;
            state = next;
        }
        try { Changed?.Invoke(next); }
        catch (Exception e) { Log.Error("a backend state listener failed: " + e); }
        // The change shows on screen (a "Connecting…" line goes away) even when nothing else moves.
        App.RequestRedraw();
        if (next == BackendState.Ready) RunWaiting();
    }

    // Before an engine exists no frame runs that could take posted work, so a mark then applies at once.
    static bool OnFrameThread => Engine.CurrentOrNull == null || MainThreadDispatcher.IsMainThread;

    static void RunWaiting()
    {
        Action[] due;
        lock (gate)
        {
            if (state != BackendState.Ready || waiting.Count == 0) return;
            due = waiting.ToArray();
            waiting.Clear();
        }
        foreach (var action in due) Run(action);
    }

    static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error("work waiting for the backend failed: " + e); }
    }
}
