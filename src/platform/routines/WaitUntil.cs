namespace Valto;

/// <summary>Routine step: resume in the first frame in which the condition holds (tested once per frame).</summary>
public sealed class WaitUntil : IWaitInstruction
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public bool KeepWaiting => !condition();
}
