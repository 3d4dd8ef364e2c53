namespace Valto;

/// <summary>
/// Routine step: resume after this many seconds of game time (which stands still while paused).
/// The wait starts when the routine yields it, so one instance may be yielded again and again.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
