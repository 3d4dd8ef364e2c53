namespace Tavrin.Desktop;

/// <summary>The size that makes a line of text fit a width, for labels that shrink their text to fit.</summary>
public static class TextFit
{
    /// <summary>
    /// <paramref name="size"/> when the line is at most <paramref name="boxWidth"/> wide at it (or the box has no
    /// width); else the largest whole-pixel size at which it fits, and one pixel when none does.
    /// <paramref name="widthAt"/> measures the line at a size; a larger size never gives a narrower line.
    /// </summary>
    public static float Size(float size, float boxWidth, float dpi, Func<float, float> widthAt)
    {
        if (boxWidth <= 0 || size <= 0 || widthAt(size) <= boxWidth) return size;
        dpi = dpi > 0 ? dpi : 1;
        // Glyph spacing and whole-pixel advances do not scale exactly with the size, so it is searched, not divided.
        int fits = 1, tooWide = Math.Max(2, (int)MathF.Ceiling(size * dpi));
        while (tooWide - fits > 1)
        {
            var middle = (fits + tooWide) / 2;
            if (widthAt(middle / dpi) <= boxWidth) fits = middle; else tooWide = middle;
        }
        return fits / dpi;
    }
}
