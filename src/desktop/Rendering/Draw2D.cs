using System.Numerics;
using Raylib_cs;

namespace Tavrin.Desktop;

/// <summary>
/// Drawing primitives in Raylib's window coordinates (origin top left, y down). On a high-DPI screen those
/// are logical units and <c>dpi</c> pixels make one unit; text is rasterised at the pixel size so it stays sharp.
/// </summary>
public static class Draw2D
{
    /// <summary>Filled rectangle with corners of <paramref name="radius"/> pixels (0 for square corners).</summary>
    public static void FillRect(Rectangle rect, float radius, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A == 0) return;
        var shortSide = MathF.Min(rect.Width, rect.Height);
        var r = MathF.Min(radius, shortSide / 2);
        if (r < 0.5f) { Raylib.DrawRectangleRec(rect, color); return; }
        // Raylib takes roundness as a share of the short side; enough segments that large corners stay round.
        var segments = Math.Clamp((int)MathF.Ceiling(r / 2f), 6, 32);
        Raylib.DrawRectangleRounded(rect, 2 * r / shortSide, segments, color);
    }

    /// <summary>A texture stretched over <paramref name="rect"/>, tinted with <paramref name="tint"/>.</summary>
    public static void DrawTexture(Texture2D texture, Rectangle rect, Color tint)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || tint.A == 0) return;
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0, tint);
    }

    /// <summary>Spacing between glyphs Raylib expects: its own bitmap font needs a gap, outline fonts carry their own.</summary>
    public static float Spacing(bool isDefaultFont, float size) => isDefaultFont ? MathF.Max(1, size / 10) : 0;

    /// <summary>
    /// Text laid out line by line inside <paramref name="box"/> with the given alignment. With
    /// <paramref name="shrinkToFit"/>, a line wider than the box is drawn smaller, kept to its line's top, middle or bottom as the text is aligned.
    /// </summary>
    public static void DrawText(FontCache fonts, string fontName, string text, float size, Rectangle box,
                                HorizontalAlign horizontal, VerticalAlign vertical, Color color, float dpi = 1,
                                bool shrinkToFit = false)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        var (font, drawSize, isDefault) = Pick(fonts, fontName, size, dpi);
        var spacing = Spacing(isDefault, drawSize);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var lineHeight = drawSize * 1.15f;
        var blockHeight = lineHeight * (lines.Length - 1) + drawSize;
        var top = vertical switch
        {
            VerticalAlign.Top => box.Y,
            VerticalAlign.Bottom => box.Y + box.Height - blockHeight,
            _ => box.Y + (box.Height - blockHeight) / 2,
        };
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var width = Raylib.MeasureTextEx(font, line, drawSize, spacing).X;
            var (lineFont, lineSize, lineSpacing, lineTop) = (font, drawSize, spacing, top + i * lineHeight);
            if (shrinkToFit && width > box.Width && box.Width > 0)
            {
                var fitted = TextFit.Size(drawSize, box.Width, dpi, s => Raylib.MeasureTextEx(font, line, s, Spacing(isDefault, s)).X);
                // The smaller size gets an atlas of its own once it stays (a near one is borrowed until then).
                var (shrunkFont, shrunkSize, shrunkIsDefault) = Pick(fonts, fontName, fitted, dpi);
                (lineFont, lineSize, lineSpacing) = (shrunkFont, shrunkSize, Spacing(shrunkIsDefault, shrunkSize));
                lineTop += (drawSize - lineSize) * vertical switch { VerticalAlign.Top => 0f, VerticalAlign.Bottom => 1f, _ => 0.5f };
                width = Raylib.MeasureTextEx(lineFont, line, lineSize, lineSpacing).X;
            }
            var left = horizontal switch
            {
                HorizontalAlign.Left => box.X,
                HorizontalAlign.Right => box.X + box.Width - width,
                _ => box.X + (box.Width - width) / 2,
            };
            // Whole pixels: a glyph atlas drawn off the pixel grid blurs.
            var at = new Vector2(MathF.Round(left * dpi) / dpi, MathF.Round(lineTop * dpi) / dpi);
            Raylib.DrawTextEx(lineFont, line, at, lineSize, lineSpacing, color);
        }
    }

    static (Font Font, float DrawSize, bool IsDefault) Pick(FontCache fonts, string fontName, float size, float dpi)
    {
        dpi = dpi > 0 ? dpi : 1;
        var (font, isDefault) = fonts.Get(fontName, size * dpi);
        // The built-in font is a 10 px bitmap; scaling it by whole steps keeps it blocky rather than blurred.
        if (isDefault) return (font, MathF.Max(10, MathF.Round(size / 10) * 10), true);
        // Drawn at the asked size in whole pixels; the atlas may be a near size borrowed while the text animates.
        return (font, MathF.Max(1, MathF.Round(size * dpi)) / dpi, false);
    }
}
