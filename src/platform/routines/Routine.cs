using System.Collections;

namespace Valto;

/// <summary>
/// A running routine: a C# iterator that yields wait steps. Yield <c>null</c> to wait one frame,
/// <see cref="WaitSeconds"/> for game time, <see cref="WaitUntil"/>/<see cref="WaitWhile"/> for a condition,
/// any <see cref="IWaitInstruction"/> (web requests are one), another <see cref="Routine"/> to wait for its end,
/// or an <see cref="IEnumerator"/> to run it as a nested step.
/// </summary>
public sealed class Routine : IWaitInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double ResumeAt;
    internal int LastStepFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>The component that runs the routine; it ends with it.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine finishes, is stopped, fails or its object is destroyed.</summary>
    public bool IsRunning { get; private set; } = true;

    bool IWaitInstruction.KeepWaiting => IsRunning;

    /// <summary>
    /// Ends the routine. Its unfinished steps are disposed, innermost first, so their <c>finally</c> blocks and
    /// <c>using</c> declarations run: a stopped routine (or one whose object is destroyed) still releases what it
    /// holds, such as a web request under way.
    /// </summary>
    public void Stop()
    {
        IsRunning = false;
        Waiting = null;
        while (Stack.Count > 0)
        {
            if (Stack.Pop() is not IDisposable step) continue;
            try { step.Dispose(); }
            catch (Exception e) { Log.Error($"a routine on \"{Owner.ObjectOrNull?.Name}\" failed while it was stopped: {e}"); }
        }
    }

    internal bool OwnerGone => Owner.IsDestroyed || Owner.ObjectOrNull is null || Owner.Object.IsDestroyed;
}
