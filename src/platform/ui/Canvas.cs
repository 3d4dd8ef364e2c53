using System.Numerics;

namespace Valto;

/// <summary>
/// A screen-space canvas: its object covers the whole screen, and the graphics under it are drawn in hierarchy
/// order. Canvases draw by <see cref="SortingOrder"/> (higher over lower; equal orders in creation order).
/// Canvas units are pixels unless <see cref="ReferenceResolution"/> or <see cref="ScaleFactor"/> say otherwise.
/// </summary>
public sealed class Canvas : Component
{
    float scaleFactor = 1f;

    /// <summary>Canvases with a higher order draw over, and take touches before, those with a lower one.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether touches hit-test this canvas's graphics (and so can be taken by them).</summary>
    public bool ReceivesTouches { get; set; } = true;

    /// <summary>When set, canvas units scale so that this resolution fits the screen (see <see cref="MatchWidthOrHeight"/>).</summary>
    public Vector2? ReferenceResolution { get; set; }

    /// <summary>0 matches the reference width, 1 the height, in between blends the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// When true, the scale is the smaller of the width and height ratios, so the whole reference resolution
    /// stays on screen whatever the window's shape; <see cref="MatchWidthOrHeight"/> is then not used.
    /// </summary>
    public bool FitReference { get; set; }

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ReferenceResolution is not { } reference || reference.X <= 0 || reference.Y <= 0) return scaleFactor;
            var e = Object.Engine;
            if (e.ScreenWidth <= 0 || e.ScreenHeight <= 0) return 1f;
            if (FitReference) return MathF.Min(e.ScreenWidth / reference.X, e.ScreenHeight / reference.Y);
            var logW = Math.Log(e.ScreenWidth / reference.X);
            var logH = Math.Log(e.ScreenHeight / reference.Y);
            var t = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return (float)Math.Exp(logW + (logH - logW) * t);
        }
        set => scaleFactor = value > 0 ? value : 1f;
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var e = Object.Engine;
            return new Vector2(e.ScreenWidth, e.ScreenHeight) / ScaleFactor;
        }
    }

    /// <summary>The canvas's rectangle in screen pixels: the whole screen.</summary>
    public Rect PixelRect => new(0, 0, Object.Engine.ScreenWidth, Object.Engine.ScreenHeight);

    /// <summary>A screen pixel (bottom-left origin) in this canvas's units, measured from its bottom-left corner.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPixel) => screenPixel / ScaleFactor;
}
