namespace Valto;

/// <summary>
/// A synchronization context over <see cref="MainThreadDispatcher"/>: work posted to it runs on the main thread at the
/// start of a later frame. Installed on the main thread (<see cref="Install"/>), it makes <c>await</c> in game code
/// resume on the main thread, inside a frame, where engine objects may be touched.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    /// <summary>Queues the work for the main thread's next frame.</summary>
    public override void Post(SendOrPostCallback d, object? state) =>
        MainThreadDispatcher.Post(s => { var (callback, value) = ((SendOrPostCallback, object?))s!; callback(value); }, (d, state));

    /// <summary>
    /// Runs the work at once on the main thread; from another thread, waits until a frame has run it (and fails when
    /// no frame comes within <see cref="SendTimeout"/>, instead of hanging).
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThreadDispatcher.IsMainThread)
        {
            d(state);
            return;
        }
        Exception? failure = null;
        // Not disposed: a frame that comes after the time-out still sets it.
        var done = new ManualResetEventSlim();
        MainThreadDispatcher.Post(() =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        if (!done.Wait(SendTimeout)) throw new TimeoutException("no frame ran the work within " + SendTimeout.TotalSeconds + " s");
        if (failure != null) throw new AggregateException(failure);
    }

    /// <summary>How long <see cref="Send"/> waits for a frame from another thread.</summary>
    public static TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <inheritdoc/>
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes the calling thread (the one that runs the frames) use this context; gives the previous one back on dispose.</summary>
    public static IDisposable Install()
    {
        var previous = Current;
        SetSynchronizationContext(new MainThreadSynchronizationContext());
        return new Restore(previous);
    }

    sealed class Restore(SynchronizationContext? previous) : IDisposable
    {
        public void Dispose() => SetSynchronizationContext(previous);
    }
}
