namespace Valto;

/// <summary>Routine step: resume in the first frame in which the condition holds (tested once per frame).</summary>
public sealed class WaitUntil : IWaitInstruction
{
    readonly Func<bool> condition;
    /// <summary>Waits until the condition is true; it is asked once a frame.</summary>
    public WaitUntil(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));
    /// <summary>True while the condition is false.</summary>
    public bool KeepWaiting => !condition();
}
