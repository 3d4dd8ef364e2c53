namespace Valto;

/// <summary>Routine step: resume in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile : IWaitInstruction
{
    readonly Func<bool> condition;
    /// <summary>Waits while the condition is true; it is asked once a frame.</summary>
    public WaitWhile(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));
    /// <summary>True while the condition is true.</summary>
    public bool KeepWaiting => condition();
}
