using System.Numerics;

namespace Tavrin.Desktop;

/// <summary>
/// The page's size in CSS pixels for a view of a size in screen pixels: a portrait phone's width (400 CSS pixels,
/// scaled up to fill wider views), so the web app lays out as on a phone whatever the window's size.
/// </summary>
public readonly record struct PhoneViewport(int CssWidth, int CssHeight, float Scale)
{
    public const int PhoneCssWidth = 400;

    public static PhoneViewport For(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0) return new PhoneViewport(1, 1, 1);
        var scale = pixelWidth > PhoneCssWidth ? pixelWidth / (float)PhoneCssWidth : 1f;
        return new PhoneViewport((int)MathF.Round(pixelWidth / scale), Math.Max(1, (int)MathF.Round(pixelHeight / scale)), scale);
    }

    public Vector2 ToCss(Vector2 pixel) => pixel / Scale;
}
