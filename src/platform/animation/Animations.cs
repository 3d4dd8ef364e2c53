using System.Numerics;

namespace Valto;

/// <summary>Value animations of rectangles: move to a local position, punch the scale, kill the animations of an object.</summary>
public static class Animations
{
    /// <summary>Moves <paramref name="rect"/>'s local position to <paramref name="target"/> over <paramref name="duration"/> game seconds.</summary>
    public static Tween Move(UiRect rect, Vector3 target, float duration, bool snapping = false)
    {
        var engine = rect.Object.Engine;
        var from = rect.LocalPosition;
        Vector3 Snap(Vector3 v) => snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
        Tween? tween = null;
        tween = new Tween(rect.Object, TweenKind.Move, duration,
            p => rect.LocalPosition = Snap(Vector3.Lerp(from, target, EaseCurves.Evaluate(tween!.Ease, p))),
            () => rect.LocalPosition = Snap(target),
            engine.FrameCount);
        return engine.Tweens.Add(tween);
    }

    /// <summary>
    /// Punches the scale: it swings away from rest by up to <paramref name="strength"/>, <paramref name="vibrato"/>
    /// times, the swings back past rest scaled by <paramref name="elasticity"/> (0 … 1), fading out to end exactly
    /// at the resting scale. A punch started while another punch of the same object runs first puts the scale back
    /// to that punch's rest, so pulses never creep, and takes over its completion callbacks: they run (before the
    /// new punch's own) when the new punch completes.
    /// </summary>
    public static Tween PunchScale(UiRect rect, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var engine = rect.Object.Engine;
        // Back to rest first, so the new punch swings about the same resting scale.
        var waiting = engine.Tweens.Of(rect.Object).Where(t => t.Kind == TweenKind.PunchScale).ToArray()
            .SelectMany(running => running.Interrupt()).ToArray();
        var rest = rect.LocalScale;
        var swings = Math.Max(1, vibrato);
        var back = Math.Clamp(elasticity, 0f, 1f);
        var tween = new Tween(rect.Object, TweenKind.PunchScale, duration,
            p => rect.LocalScale = rest + strength * PunchOffset(p, swings, back),
            () => rect.LocalScale = rest,
            engine.FrameCount);
        tween.Inherit(waiting);
        return engine.Tweens.Add(tween);
    }

    /// <summary>The punch curve at progress p: a fading sine of <paramref name="swings"/> periods, 0 at both ends.</summary>
    internal static float PunchOffset(float p, int swings, float elasticity)
    {
        var wave = MathF.Sin(p * swings * 2f * MathF.PI);
        if (wave < 0) wave *= elasticity;
        return wave * (1f - p);
    }

    /// <summary>Stops every animation of the object; with <paramref name="complete"/> they jump to their ends and complete.</summary>
    public static int Kill(SceneObject target, bool complete = false)
    {
        var list = target.Engine.Tweens.Of(target).ToArray();
        foreach (var t in list) t.Kill(complete);
        return list.Length;
    }

    /// <summary>
    /// Stops the animations of the rectangle's object; with <paramref name="complete"/> they first jump to their end
    /// and run their completion callbacks. Gives how many were stopped.
    /// </summary>
    public static int Kill(UiRect target, bool complete = false) => Kill(target.Object, complete);

    /// <summary>Whether the object has a running animation.</summary>
    public static bool IsAnimating(SceneObject target) => target.Engine.Tweens.Of(target).Any();
}
