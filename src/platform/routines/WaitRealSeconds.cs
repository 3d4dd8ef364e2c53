namespace Valto;

/// <summary>Routine step: resume after this many seconds of frame time, paused or not, ignoring the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
