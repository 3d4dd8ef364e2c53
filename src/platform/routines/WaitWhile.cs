namespace Valto;

/// <summary>Routine step: resume in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile : IWaitInstruction
{
    readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public bool KeepWaiting => condition();
}
