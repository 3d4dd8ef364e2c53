using System.Numerics;

namespace Valto;

/// <summary>
/// The rectangle of a scene object, laid out in its parent's rectangle the usual anchored way:
/// the anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>, fractions of the parent's rectangle) give a
/// reference area, <see cref="Size"/> is added to that area's size (so with equal anchors it is the plain size),
/// the <see cref="Pivot"/> (a fraction of the own rectangle) sits at <see cref="AnchoredPosition"/> from the
/// anchors' pivot point, and <see cref="LocalScale"/> scales the rectangle and everything under it about the pivot.
/// <see cref="LocalPosition"/> is the pivot relative to the parent's pivot. Units are canvas units (pixels
/// unless the canvas scales). An object carrying a <see cref="Canvas"/> always covers the whole screen.
/// </summary>
public sealed class UiRect
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    internal UiRect(SceneObject owner) => Object = owner;

    /// <summary>The object the rectangle belongs to.</summary>
    public SceneObject Object { get; }

    /// <summary>The lower-left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = Centre;
    /// <summary>The upper-right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = Centre;
    /// <summary>The point the rectangle is placed and scaled about, as fractions of its size.</summary>
    public Vector2 Pivot { get; set; } = Centre;

    /// <summary>Added to the size of the anchor area; with equal anchors this is the rectangle's size.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The pivot's offset from the anchors' pivot point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Depth, carried for callers that use three-component positions; drawing ignores it.</summary>
    public float Z { get; set; }

    /// <summary>The scale of the rectangle and its children, about the pivot.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The pivot's position relative to the parent's pivot, in the parent's units (z is <see cref="Z"/>).</summary>
    public Vector3 LocalPosition
    {
        get
        {
            var r = AnchorReference();
            return new Vector3(r.X + AnchoredPosition.X, r.Y + AnchoredPosition.Y, Z);
        }
        set
        {
            var r = AnchorReference();
            AnchoredPosition = new Vector2(value.X - r.X, value.Y - r.Y);
            Z = value.Z;
        }
    }

    /// <summary>The actual width and height after anchoring.</summary>
    public Vector2 ActualSize
    {
        get
        {
            if (DrivingCanvas() is { } canvas) return canvas.CanvasSize;
            var (aMin, aMax) = AnchorCorners();
            return aMax - aMin + Size;
        }
    }

    /// <summary>The rectangle in its own units, relative to its own pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = ActualSize;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle on the screen in pixels (bottom-left origin), with every scale above applied.</summary>
    public Rect ScreenRect
    {
        get
        {
            ComputeWorld(out var offset, out var scale);
            return ToScreen(LocalRect, offset, scale);
        }
    }

    /// <summary>Pixels per own unit on the screen, after every scale above.</summary>
    public Vector2 ScreenScale
    {
        get
        {
            ComputeWorld(out _, out var scale);
            return scale;
        }
    }

    /// <summary>Sets both anchors.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Anchors, pivot and position in one call: both anchors and the pivot at <paramref name="point"/>.</summary>
    public void PinTo(Vector2 point)
    {
        AnchorMin = point;
        AnchorMax = point;
        Pivot = point;
    }

    /// <summary>Fills the parent: anchors at its corners, no size added, no offset.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Moves the local position to <paramref name="target"/> over <paramref name="duration"/> game seconds (default ease).</summary>
    public Tween MoveTo(Vector3 target, float duration, bool snapping = false) => Animations.Move(this, target, duration, snapping);

    /// <summary>Punches the scale away from its resting value and back, ending exactly at rest.</summary>
    public Tween PunchScale(Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Animations.PunchScale(this, strength, duration, vibrato, elasticity);

    internal Canvas? DrivingCanvas()
    {
        var list = Object.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Canvas { IsDestroyed: false } canvas) return canvas;
        return null;
    }

    Rect ParentRect() => Object.Parent is { } p ? p.Rect.LocalRect : default;

    (Vector2 Min, Vector2 Max) AnchorCorners()
    {
        var pr = ParentRect();
        return (pr.Min + pr.Size * AnchorMin, pr.Min + pr.Size * AnchorMax);
    }

    Vector2 AnchorReference()
    {
        var (aMin, aMax) = AnchorCorners();
        return aMin + (aMax - aMin) * Pivot;
    }

    /// <summary>Where the own pivot lands on the screen and how many pixels one own unit spans.</summary>
    internal void ComputeWorld(out Vector2 offset, out Vector2 scale)
    {
        if (DrivingCanvas() is { } canvas)
        {
            var screen = new Vector2(Object.Engine.ScreenWidth, Object.Engine.ScreenHeight);
            offset = screen * Pivot;
            scale = new Vector2(canvas.ScaleFactor);
            return;
        }
        var lp = LocalPosition;
        var ls = new Vector2(LocalScale.X, LocalScale.Y);
        if (Object.Parent is null)
        {
            offset = new Vector2(lp.X, lp.Y);
            scale = ls;
            return;
        }
        Object.Parent.Rect.ComputeWorld(out var po, out var ps);
        offset = po + ps * new Vector2(lp.X, lp.Y);
        scale = ps * ls;
    }

    internal static Rect ToScreen(Rect local, Vector2 offset, Vector2 scale)
    {
        var a = offset + scale * local.Min;
        var b = offset + scale * local.Max;
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    // Filled by the frame's layout pass, so drawing and hit-testing walk the tree once.
    internal Rect LayoutLocalRect;
    internal Vector2 LayoutOffset;
    internal Vector2 LayoutScale;

    /// <summary>Top-down version of <see cref="ComputeWorld"/> given the parent's already computed values.</summary>
    internal void ComputeLayout(UiRect? parent, Engine engine)
    {
        if (DrivingCanvas() is { } canvas)
        {
            var size = canvas.CanvasSize;
            LayoutLocalRect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
            LayoutOffset = new Vector2(engine.ScreenWidth, engine.ScreenHeight) * Pivot;
            LayoutScale = new Vector2(canvas.ScaleFactor);
            return;
        }
        var pr = parent?.LayoutLocalRect ?? default;
        var aMin = pr.Min + pr.Size * AnchorMin;
        var aMax = pr.Min + pr.Size * AnchorMax;
        var actual = aMax - aMin + Size;
        LayoutLocalRect = new Rect(-Pivot.X * actual.X, -Pivot.Y * actual.Y, actual.X, actual.Y);
        var pivotInParent = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var ls = new Vector2(LocalScale.X, LocalScale.Y);
        if (parent is null)
        {
            LayoutOffset = pivotInParent;
            LayoutScale = ls;
        }
        else
        {
            LayoutOffset = parent.LayoutOffset + parent.LayoutScale * pivotInParent;
            LayoutScale = parent.LayoutScale * ls;
        }
    }

    internal Rect LayoutScreenRect => ToScreen(LayoutLocalRect, LayoutOffset, LayoutScale);
}
