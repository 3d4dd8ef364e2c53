namespace Orvane;

/// <summary>Whether the app's backend can be called yet; see <see cref="BackendReadiness"/>.</summary>
public enum BackendState
{
    /// <summary>The backend answers (also when the app starts none of its own, as in tests and with an external server).</summary>
    Ready = 0,

    /// <summary>The app's own backend is starting; calls would fail until it answers.</summary>
    Connecting = 1,

    /// <summary>The app's own backend could not start; <see cref="BackendReadiness.FailureMessage"/> says why.</summary>
    Failed = 2,
}
