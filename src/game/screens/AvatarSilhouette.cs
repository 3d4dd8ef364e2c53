/*
 * Paints a 128 by 128 RGBA picture in memory and wraps it in a named texture. Sixteen sample
 * points per pixel are counted against the badge and the figure, and the counts set opacity and
 * colour mix, so edges come out smooth.
 */
using Valto;

namespace Tavrin;

/// <summary>The picture shown until the player's own picture arrives: a round badge with a head and shoulders.</summary>
public static class AvatarSilhouette
{
    const int Size = 128;
    const int Samples = 4;

    public static Texture Create(Color background, Color figure)
    {
        var px = new byte[Size * Size * 4];
        var (br, bg, bb, _) = background.ToBytes();
        var (fr, fg, fb, _) = figure.ToBytes();
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                int inBadge = 0, inFigure = 0;
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var u = (x + (sx + 0.5f) / Samples) / Size - 0.5f;
                        // v falls as y grows, so the head lies in the lower-numbered rows.
                        var v = 0.5f - (y + (sy + 0.5f) / Samples) / Size;
                        if (u * u + v * v > 0.25f) continue;
                        inBadge++;
                        var head = u * u + (v - 0.1f) * (v - 0.1f) < 0.028f;
                        var shoulders = v < -0.1f && u * u / 0.09f + (v + 0.42f) * (v + 0.42f) / 0.09f < 1f;
                        if (head || shoulders) inFigure++;
                    }
                var i = (y * Size + x) * 4;
                // Only samples inside the badge count, so the rim fades without shifting colour; a
                // pixel with none skips a division by zero.
                var t = inBadge == 0 ? 0f : (float)inFigure / inBadge;
                px[i] = (byte)(br + (fr - br) * t);
                px[i + 1] = (byte)(bg + (fg - bg) * t);
                px[i + 2] = (byte)(bb + (fb - bb) * t);
                // With 8 of 16 samples inside, alpha is 255 * 8 / 16 = 127.
                px[i + 3] = (byte)(255 * inBadge / (Samples * Samples));
            }
        }
        var texture = Texture.FromPixels(Size, Size, px);
        texture.Name = "avatar-placeholder";
        return texture;
    }
}
