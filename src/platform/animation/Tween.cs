namespace Valto;

/// <summary>
/// A running value animation. It advances in game time from the frame after it was made, and on its last frame
/// sets the exact end value and then runs its completion callbacks (on the main thread, inside the frame).
/// An animation of a destroyed object is dropped without completing.
/// </summary>
public sealed class Tween
{
    readonly List<Action> onComplete = new();
    readonly Action<float> apply;
    readonly Action finish;

    internal Tween(SceneObject target, TweenKind kind, float duration, Action<float> apply, Action finish, int startFrame)
    {
        Target = target;
        Kind = kind;
        Duration = Math.Max(0f, duration);
        this.apply = apply;
        this.finish = finish;
        StartFrame = startFrame;
    }

    /// <summary>The object whose rectangle the animation changes.</summary>
    public SceneObject Target { get; }
    /// <summary>What the animation changes.</summary>
    public TweenKind Kind { get; }
    /// <summary>The length in seconds of game time.</summary>
    public float Duration { get; }
    /// <summary>The game time in seconds that has passed since the animation started.</summary>
    public float Elapsed { get; private set; }
    /// <summary>The easing function.</summary>
    public Ease Ease { get; private set; } = EaseCurves.Default;

    /// <summary>True until it completes, is killed or its object is destroyed.</summary>
    public bool IsActive { get; private set; } = true;
    /// <summary>Whether the animation has reached its end (or was completed by a kill).</summary>
    public bool IsComplete { get; private set; }

    internal int StartFrame { get; }

    /// <summary>Adds a callback run when the animation completes; returns the animation for chaining.</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        onComplete.Add(callback);
        return this;
    }

    /// <summary>Sets the easing function; gives the animation back for chaining.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Stops the animation where it is; with <paramref name="complete"/> it jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Finish(); return; }
        IsActive = false;
    }

    /// <summary>Advances by <paramref name="dt"/> game seconds; false once it is no longer active.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (Target.IsDestroyed) { IsActive = false; return false; }
        Elapsed += dt;
        // Same tolerance as routine waits: 6 frames of 1/60 s are a 0.1 s animation.
        if (Elapsed >= Duration - 1e-5f) { Finish(); return false; }
        apply(Elapsed / Duration);
        return true;
    }

    void Finish()
    {
        IsActive = false;
        finish();
        IsComplete = true;
        foreach (var callback in onComplete.ToArray())
        {
            try { callback(); }
            catch (Exception e) { Log.Error($"completion of an animation on \"{Target.Name}\" failed: {e}"); }
        }
    }

    /// <summary>
    /// A punch's interruption by a new punch: back to rest at once, and its completion callbacks are given to the
    /// new punch (<see cref="Inherit"/>), so whoever waits on this one is settled when the object comes to rest.
    /// </summary>
    internal Action[] Interrupt()
    {
        if (!IsActive) return [];
        IsActive = false;
        finish();
        var waiting = onComplete.ToArray();
        onComplete.Clear();
        return waiting;
    }

    /// <summary>Runs an interrupted animation's callbacks on completion, ahead of this one's own.</summary>
    internal void Inherit(IEnumerable<Action> callbacks) => onComplete.InsertRange(0, callbacks);
}

/// <summary>What a value animation changes.</summary>
public enum TweenKind
{
    /// <summary>The local position.</summary>
    Move,
    /// <summary>The scale, punched out and back to rest.</summary>
    PunchScale,
    /// <summary>Anything else.</summary>
    Other,
}
