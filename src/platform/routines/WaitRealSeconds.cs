namespace Valto;

/// <summary>Routine step: resume after this many seconds of frame time, paused or not, ignoring the time scale.</summary>
public sealed class WaitRealSeconds
{
    /// <summary>Waits that many real seconds, paused or not.</summary>
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    /// <summary>The real seconds to wait.</summary>
    public float Seconds { get; }
}
