/*
 * Keeps the engine's animations: Animations adds them, and Engine.Step advances them after the
 * routines, dropping those that ended.
 */
namespace Valto;

internal sealed class TweenRunner
{
    readonly Engine engine;
    readonly List<Tween> tweens = new();
    readonly List<Tween> buffer = new();

    public TweenRunner(Engine engine) => this.engine = engine;

    public Tween Add(Tween tween)
    {
        tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// Evaluated lazily over the live list, so copy the result before running callbacks that may
    /// add animations.
    /// </summary>
    public IEnumerable<Tween> Of(SceneObject target) => tweens.Where(t => t.IsActive && ReferenceEquals(t.Target, target));

    public void AdvanceAll()
    {
        // Loops over a copy, because a completion callback may add to the list meanwhile.
        buffer.Clear();
        buffer.AddRange(tweens);
        var any = false;
        foreach (var t in buffer)
        {
            // Made in this frame: starts moving with the next one.
            if (t.IsActive && t.StartFrame == engine.FrameCount) continue;
            if (!t.Advance(engine.DeltaTime)) any = true;
        }
        buffer.Clear();
        if (any) tweens.RemoveAll(t => !t.IsActive);
    }
}
