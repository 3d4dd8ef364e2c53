namespace Valto;

/// <summary>Easing curves for value animations; <see cref="OutQuad"/> is the default.</summary>
public enum Ease
{
    /// <summary>The same speed throughout.</summary>
    Linear,
    /// <summary>Slow at the end, quadratic; the default.</summary>
    OutQuad,
    /// <summary>Slow at the start, quadratic.</summary>
    InQuad,
    /// <summary>Slow at both ends, quadratic.</summary>
    InOutQuad,
    /// <summary>Slow at the end, cubic.</summary>
    OutCubic,
    /// <summary>Slow at both ends, along a sine.</summary>
    InOutSine,
}

/// <summary>The easing functions of the value animations.</summary>
public static class EaseCurves
{
    /// <summary>The ease a new animation gets.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>Maps progress 0…1 to eased progress 0…1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InQuad => t * t,
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            _ => t,
        };
    }
}
