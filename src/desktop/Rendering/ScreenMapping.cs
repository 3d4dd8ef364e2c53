using System.Numerics;
using Raylib_cs;

namespace Tavrin.Desktop;

/// <summary>
/// Between the engine's screen (pixels, origin bottom left, y up) and Raylib's window coordinates
/// (origin top left, y down, logical units that are <c>dpi</c> pixels each on a high-DPI screen).
/// </summary>
public static class ScreenMapping
{
    public static Rectangle ToWindow(Valto.Rect rect, int screenHeight, Vector2 dpi)
    {
        var sx = dpi.X > 0 ? dpi.X : 1;
        var sy = dpi.Y > 0 ? dpi.Y : 1;
        return new Rectangle(rect.X / sx, (screenHeight - rect.YMax) / sy, rect.Width / sx, rect.Height / sy);
    }

    /// <summary>A window point (mouse, touch) as an engine pixel.</summary>
    public static Vector2 ToScreenPixel(Vector2 windowPoint, int screenHeight, Vector2 dpi)
    {
        var sx = dpi.X > 0 ? dpi.X : 1;
        var sy = dpi.Y > 0 ? dpi.Y : 1;
        return new Vector2(windowPoint.X * sx, screenHeight - windowPoint.Y * sy);
    }

    public static (HorizontalAlign, VerticalAlign) Split(Valto.TextAlignment alignment) => alignment switch
    {
        Valto.TextAlignment.UpperLeft => (HorizontalAlign.Left, VerticalAlign.Top),
        Valto.TextAlignment.UpperCenter => (HorizontalAlign.Center, VerticalAlign.Top),
        Valto.TextAlignment.UpperRight => (HorizontalAlign.Right, VerticalAlign.Top),
        Valto.TextAlignment.MiddleLeft => (HorizontalAlign.Left, VerticalAlign.Middle),
        Valto.TextAlignment.MiddleRight => (HorizontalAlign.Right, VerticalAlign.Middle),
        Valto.TextAlignment.LowerLeft => (HorizontalAlign.Left, VerticalAlign.Bottom),
        Valto.TextAlignment.LowerCenter => (HorizontalAlign.Center, VerticalAlign.Bottom),
        Valto.TextAlignment.LowerRight => (HorizontalAlign.Right, VerticalAlign.Bottom),
        _ => (HorizontalAlign.Center, VerticalAlign.Middle),
    };

    public static Color ToRaylib(Valto.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Color(r, g, b, a);
    }
}
