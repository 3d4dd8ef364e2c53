using System.Diagnostics;
using Valto;

namespace Orvane;

/// <summary>
/// The async face of the library, beside the callback operations of <see cref="OrvaneClientAPI"/>: an explicit
/// <see cref="StartAsync"/> and a <see cref="Task"/>-returning call for every operation. Each call completes exactly
/// once, with the call's own result, or throws <see cref="OrvaneException"/> carrying the <see cref="OrvaneError"/>
/// its error callback would have had. A cancelled token abandons the wait (a reply that comes later is dropped; a
/// call not yet handed over is not sent).
/// </summary>
/// <remarks>
/// Threading: the calls may be made from any thread. The work itself (the operation, its callbacks, the sign-up)
/// runs on the main thread, the one that steps the engine, so a frame loop must run: a game's own, or
/// <see cref="OrvaneHost.RunHeadless"/>. The returned tasks complete off the frame (continuations never run inside
/// it); code on the main thread that installed <see cref="MainThreadSynchronizationContext"/> resumes there in a
/// later frame, other code on the thread pool.
/// </remarks>
public static partial class OrvaneClient
{
    private const string NotStartedMessage =
        "Orvane has no signed-in player: call OrvaneClient.StartAsync() (it signs a new player up) before the first call.";

    private const string NoFrameMessage =
        "No frame ran the library's work in time: the engine must be stepped (a frame loop, or OrvaneHost.RunHeadless()).";

    private static readonly object startGate = new();
    private static Task<string>? start;

    /// <summary>
    /// How long <see cref="StartAsync"/> waits for the player's sign-up, and how long a call made before the start
    /// (or while it runs) waits for it before it throws: 30 seconds unless set.
    /// </summary>
    public static TimeSpan StartTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Starts the library: checks the settings (<see cref="OrvaneSettings.Configure"/> or the settings asset), creates
    /// the front-end controller, and loads the stored token or signs a new player up anonymously. Callers at the same
    /// time share one start; after a failed one, the next call starts again.
    /// </summary>
    /// <param name="cancellationToken">Abandons the wait; the sign-up, if one is under way, goes on.</param>
    /// <returns>The player id of the signed-in player.</returns>
    /// <exception cref="OrvaneException">
    /// The settings give no publishable key or no API host, the game's backend failed to start
    /// (<see cref="BackendReadiness.FailureMessage"/>), the sign-up was refused or failed (the backend's own error, such
    /// as an unknown publishable key, or the transport's), or no sign-up finished within <see cref="StartTimeout"/>.
    /// </exception>
    /// <exception cref="InvalidOperationException">No engine exists to run the library's work (see <see cref="OrvaneHost"/>).</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<string> StartAsync(CancellationToken cancellationToken = default)
    {
        Task<string> current;
        lock (startGate)
        {
            if (start == null || start.IsFaulted || start.IsCanceled) start = RunStart();
            current = start;
        }
        return current.WaitAsync(cancellationToken);
    }

    private static async Task<string> RunStart()
    {
        RequireEngine();
        var deadline = Stopwatch.GetTimestamp() + (long)(StartTimeout.TotalSeconds * Stopwatch.Frequency);
        var signUp = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var prepared = OnMainThread(() =>
        {
            CheckSettings();
            if (BackendReadiness.State != BackendState.Failed)
            {
                // The backend's readiness first: a game whose own server is still starting must not sign up yet.
                BackendReadiness.WhenReady(() => BeginSignUp(signUp));
            }
            else if (OrvaneClientAPI.ExistingController?.MarkedBackendFailure == true)
            {
                // The failure is an earlier sign-up's own: this start tries again.
                BeginSignUp(signUp);
            }
            else signUp.TrySetException(Failure("The game's backend could not start: " + BackendReadiness.FailureMessage));
            return true;
        });
        try { await prepared.WaitAsync(StartTimeout).ConfigureAwait(false); }
        catch (TimeoutException) { throw Failure(NoFrameMessage); }

        while (true)
        {
            var remaining = TimeSpan.FromSeconds((deadline - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency);
            if (remaining <= TimeSpan.Zero) break;
            try { return await signUp.Task.WaitAsync(remaining).ConfigureAwait(false); }
            catch (TimeoutException) { break; }
        }
        throw Failure("No player was signed in within " + StartTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " s: the backend at " + OrvaneSettings.ProductionAPIBaseURL + " did not answer the sign-up"
            + (BackendReadiness.State == BackendState.Connecting ? " (the game's backend is still starting)" : "") + ".");
    }

    // On the main thread, once the backend is ready.
    private static void BeginSignUp(TaskCompletionSource<string> signUp)
    {
        if (Network.BackendHost == null && Uri.TryCreate(OrvaneSettings.ProductionAPIBaseURL, UriKind.Absolute, out var api))
            Network.BackendHost = api.Host;
        OrvaneClientAPI.Init();
        var controller = OrvaneClientAPI.Controller;
        if (OrvaneClientAPI.IsClientLoggedIn())
        {
            signUp.TrySetResult(controller.GetPlayerID());
            return;
        }
        void Ended(OrvaneError? failure)
        {
            controller.SignUpEnded -= Ended;
            if (failure == null) signUp.TrySetResult(controller.GetPlayerID());
            else signUp.TrySetException(new OrvaneException(failure));
        }
        controller.SignUpEnded += Ended;
        controller.SignUpUnlessSignedIn();
        // A token that arrives another way (a sign-in overtaking the sign-up, a page) also ends the wait.
        WatchForToken(signUp, controller);
    }

    private static void WatchForToken(TaskCompletionSource<string> signUp, OrvaneController controller)
    {
        if (signUp.Task.IsCompleted) return;
        if (OrvaneClientAPI.IsClientLoggedIn() && !controller.IsSigningUp)
        {
            signUp.TrySetResult(controller.GetPlayerID());
            return;
        }
        // Posted from inside a frame's main-thread work, it runs in the next frame.
        MainThreadDispatcher.Post(() => WatchForToken(signUp, controller));
    }

    private static void CheckSettings()
    {
        string? key;
        try { key = OrvaneSettings.PublishableKey; }
        catch (InvalidOperationException e)
        {
            throw new OrvaneException(OrvaneExceptionCode.PublishableKeyNotSet,
                e.Message + ". Configure the library in code with OrvaneSettings.Configure(...) or ship the settings asset.");
        }
        if (key == null)
            throw new OrvaneException(OrvaneExceptionCode.PublishableKeyNotSet, OrvaneSettings.MissingSettingsMessage);
        if (string.IsNullOrWhiteSpace(OrvaneSettings.DefaultAPIHost))
            throw new OrvaneException(OrvaneExceptionCode.BuildError, OrvaneSettings.NoApiHostMessage);
    }

    /// <summary>
    /// Waits until a player is signed in: at once when a token is stored, else for the start (up to
    /// <see cref="StartTimeout"/>), whose failure is thrown here too.
    /// </summary>
    private static async Task WhenSignedIn(CancellationToken cancellationToken)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(StartTimeout.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            bool signedIn;
            // A frame that does not come within a whole start's time means no frame loop runs.
            try { signedIn = await OnMainThread(OrvaneClientAPI.IsClientLoggedIn).WaitAsync(StartTimeout, cancellationToken).ConfigureAwait(false); }
            catch (TimeoutException) { throw Failure(NoFrameMessage); }
            if (signedIn) return;
            var remaining = TimeSpan.FromSeconds((deadline - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency);
            if (remaining <= TimeSpan.Zero) throw Failure(NotStartedMessage);
            Task<string>? running;
            lock (startGate) running = start;
            if (running != null && !running.IsCompletedSuccessfully)
            {
                try { await running.WaitAsync(remaining, cancellationToken).ConfigureAwait(false); }
                catch (TimeoutException) { throw Failure(NotStartedMessage); }
                continue;
            }
            // No start yet: a token may still come from the game's own use of the controller.
            await Task.Delay(TimeSpan.FromMilliseconds(50), cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// One call: waits for the sign-in, then, on the main thread, hands the call over with callbacks that complete the
    /// task once. A cancelled token ends the wait, and a call not yet handed over is not sent.
    /// </summary>
    private static async Task<TResult> Call<TResult>(Action<Action<TResult>, Action<OrvaneError>> operation,
        CancellationToken cancellationToken, bool needsSignIn = true)
    {
        RequireEngine();
        cancellationToken.ThrowIfCancellationRequested();
        if (needsSignIn) await WhenSignedIn(cancellationToken).ConfigureAwait(false);
        var outcome = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var registration = cancellationToken.Register(() => outcome.TrySetCanceled(cancellationToken));
        MainThreadDispatcher.Post(() =>
        {
            if (outcome.Task.IsCompleted) return;
            try
            {
                operation(result => outcome.TrySetResult(result), error => outcome.TrySetException(new OrvaneException(error)));
            }
            catch (Exception e) { outcome.TrySetException(e); }
        });
        return await outcome.Task.ConfigureAwait(false);
    }

    /// <summary>Runs <paramref name="work"/> on the main thread (at once when this is it) and gives its result.</summary>
    internal static Task<T> OnMainThread<T>(Func<T> work)
    {
        if (MainThreadDispatcher.IsMainThread)
        {
            try { return Task.FromResult(work()); }
            catch (Exception e) { return Task.FromException<T>(e); }
        }
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThreadDispatcher.Post(() =>
        {
            try { done.TrySetResult(work()); }
            catch (Exception e) { done.TrySetException(e); }
        });
        return done.Task;
    }

    private static void RequireEngine()
    {
        if (Engine.CurrentOrNull == null)
            throw new InvalidOperationException(
                "No engine runs the library's work: step a Valto engine in a frame loop, or start one with OrvaneHost.RunHeadless().");
    }

    private static OrvaneException Failure(string message) => new(OrvaneError.simpleError(message));

    /// <summary>Test hook: forget the start.</summary>
    internal static void ResetForTests()
    {
        lock (startGate) start = null;
    }
}
