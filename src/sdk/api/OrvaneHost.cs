using System.Diagnostics;
using Valto;

namespace Orvane;

/// <summary>
/// A frame loop for programs that have none (a console tool, a test, a server process): a headless Valto engine
/// stepped on a thread of its own, which becomes the library's main thread. Use the async calls of
/// <see cref="OrvaneClient"/> from any thread; work that touches engine objects (the controller, scene objects) goes
/// through <see cref="InvokeAsync(Action)"/>. Disposing the host stops the loop and destroys the engine.
/// </summary>
/// <remarks>
/// The engine is process-wide: a host replaces an engine that was current before it, and one host runs at a time.
/// A game with a frame loop of its own needs no host: it steps its engine, and the async calls' work runs in its
/// frames.
/// </remarks>
public sealed class OrvaneHost : IDisposable
{
    private readonly Thread thread;
    private readonly ManualResetEventSlim started = new();
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource stopSource = new();
    private readonly TimeSpan frame;
    private readonly int screenWidth, screenHeight;
    private volatile bool stopping;
    private Engine? engine;
    private Exception? startFailure;

    private OrvaneHost(int framesPerSecond, int screenWidth, int screenHeight)
    {
        frame = TimeSpan.FromSeconds(1.0 / framesPerSecond);
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        thread = new Thread(Run) { Name = "Orvane host", IsBackground = true };
    }

    /// <summary>
    /// Starts a headless engine on a new thread and steps it <paramref name="framesPerSecond"/> times a second until the
    /// host is disposed or the program calls <see cref="App.Quit"/>.
    /// </summary>
    /// <param name="framesPerSecond">How often a frame runs (callbacks, retries and replies are taken in frames); 1 to 1000.</param>
    /// <param name="screenWidth">The headless screen's width in pixels (pages and toasts are laid out on it).</param>
    /// <param name="screenHeight">The headless screen's height in pixels.</param>
    /// <returns>The running host; its engine exists when this returns.</returns>
    /// <exception cref="ArgumentOutOfRangeException">A value is out of its range.</exception>
    public static OrvaneHost RunHeadless(int framesPerSecond = 60, int screenWidth = 540, int screenHeight = 960)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(framesPerSecond, 1000);
        ArgumentOutOfRangeException.ThrowIfLessThan(screenWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(screenHeight, 1);
        var host = new OrvaneHost(framesPerSecond, screenWidth, screenHeight);
        host.thread.Start();
        host.started.Wait();
        if (host.startFailure != null) throw new InvalidOperationException("The headless engine could not start: " + host.startFailure.Message, host.startFailure);
        return host;
    }

    /// <summary>The engine the host steps. Touch its objects only on the host's thread (<see cref="InvokeAsync(Action)"/>).</summary>
    public Engine Engine => engine!;

    /// <summary>The managed id of the host's thread, the library's main thread while the host runs.</summary>
    public int ThreadId => thread.ManagedThreadId;

    /// <summary>Completes when the loop has ended (disposed, or the program quit) and the engine is destroyed.</summary>
    public Task Stopped => stopped.Task;

    /// <summary>Runs <paramref name="action"/> on the host's thread in its next frame (at once when called there).</summary>
    /// <param name="action">The work; an exception it throws is thrown by the task.</param>
    /// <returns>A task that completes once the work has run.</returns>
    public Task InvokeAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return InvokeAsync(() => { action(); return true; });
    }

    /// <summary>Runs <paramref name="work"/> on the host's thread in its next frame (at once when called there).</summary>
    /// <param name="work">The work; an exception it throws is thrown by the task.</param>
    /// <returns>A task that completes with the work's result.</returns>
    /// <exception cref="ObjectDisposedException">The host has stopped.</exception>
    public Task<T> InvokeAsync<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (stopped.Task.IsCompleted) throw new ObjectDisposedException(nameof(OrvaneHost));
        // While the host runs, its thread is the main thread.
        var ran = OrvaneClient.OnMainThread(work);
        if (ran.IsCompleted) return ran;
        // Work posted as the loop ends would never run: it fails instead of waiting for ever.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var registration = stopSource.Token.Register(() => done.TrySetException(new ObjectDisposedException(nameof(OrvaneHost))));
        ran.ContinueWith(t =>
        {
            registration.Dispose();
            if (t.IsFaulted) done.TrySetException(t.Exception!.InnerExceptions);
            else done.TrySetResult(t.Result);
        }, TaskScheduler.Default);
        return done.Task;
    }

    private void Run()
    {
        try
        {
            engine = Engine.CreateHeadless(screenWidth, screenHeight);
            // Awaits on this thread resume on it, inside a frame.
            SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext());
        }
        catch (Exception e) { startFailure = e; }
        started.Set();
        if (startFailure != null)
        {
            stopped.TrySetResult();
            stopSource.Cancel();
            return;
        }
        try
        {
            var next = Stopwatch.GetTimestamp();
            var frameTicks = (long)(frame.TotalSeconds * Stopwatch.Frequency);
            while (!stopping && !engine!.QuitRequested && !engine.IsDisposed)
            {
                engine.Step((float)frame.TotalSeconds);
                next += frameTicks;
                var wait = next - Stopwatch.GetTimestamp();
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                else next = Stopwatch.GetTimestamp();   // behind: no burst of frames to catch up
            }
        }
        catch (Exception e) { Log.Error("[Orvane] The headless host's frame loop stopped: " + e); }
        finally
        {
            engine?.Dispose();
            stopped.TrySetResult();
            stopSource.Cancel();
        }
    }

    /// <summary>Stops the loop after its current frame and destroys the engine; waits up to five seconds for it.</summary>
    public void Dispose()
    {
        stopping = true;
        if (Environment.CurrentManagedThreadId != ThreadId) thread.Join(TimeSpan.FromSeconds(5));
    }
}
