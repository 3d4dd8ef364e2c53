namespace Valto;

/// <summary>
/// Routine step: resume after this many seconds of game time (which stands still while paused).
/// The wait starts when the routine yields it, so one instance may be yielded again and again.
/// </summary>
public sealed class WaitSeconds
{
    /// <summary>Waits that many seconds of game time, which stands still while paused.</summary>
    public WaitSeconds(float seconds) => Seconds = seconds;
    /// <summary>The game seconds to wait.</summary>
    public float Seconds { get; }
}
