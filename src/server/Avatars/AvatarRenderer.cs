using System.Security.Cryptography;
using System.Text;
using StbImageWriteSharp;

namespace Orvane.Server.Avatars;

/// <summary>
/// Draws an avatar: a softly shaded background, the chosen figure, and inside it a small mirrored
/// 5 × 5 glyph taken from the player id, so two players with the same choices still look apart.
/// Edges are smoothed with 4 × 4 supersampling.
/// </summary>
public static class AvatarRenderer
{
    public const int DefaultSize = 128;
    private const int Samples = 4;

    public static byte[] RenderPng(AvatarStyle style, string playerId, int size = DefaultSize)
    {
        using var png = new MemoryStream();
        new ImageWriter().WritePng(Render(style, playerId, size), size, size, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>RGBA pixels, rows top to bottom.</summary>
    public static byte[] Render(AvatarStyle style, string playerId, int size = DefaultSize)
    {
        var glyph = GlyphFor(playerId);
        float glyphHalf = GlyphHalfSize(style.Shape);
        var pixels = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            // A gentle top-to-bottom shade keeps flat colours from looking dull.
            uint bg = Shade(style.Background, 1.12f - 0.24f * py / (size - 1));
            for (int px = 0; px < size; px++)
            {
                var c = Mix(bg, style.Foreground, Coverage(style.Shape, glyph, glyphHalf, px, py, size));
                int o = (py * size + px) * 4;
                pixels[o] = (byte)(c >> 16);
                pixels[o + 1] = (byte)(c >> 8);
                pixels[o + 2] = (byte)c;
                pixels[o + 3] = 255;
            }
        }
        return pixels;
    }

    /// <summary>
    /// The figure alone as a mask (black, its coverage as alpha): the avatar is its background with the foreground
    /// drawn through this mask, so a page can build the same picture from any of the palette's colours.
    /// </summary>
    public static byte[] RenderFigureMaskPng(AvatarShape shape, string playerId, int size = DefaultSize)
    {
        var glyph = GlyphFor(playerId);
        float glyphHalf = GlyphHalfSize(shape);
        var pixels = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
            pixels[(py * size + px) * 4 + 3] = (byte)MathF.Round(255f * Coverage(shape, glyph, glyphHalf, px, py, size));
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, size, size, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>The share of a pixel's samples inside the figure and outside its glyph (0 to 1).</summary>
    private static float Coverage(AvatarShape shape, bool[,] glyph, float glyphHalf, int px, int py, int size)
    {
        int covered = 0;
        for (int sy = 0; sy < Samples; sy++)
        for (int sx = 0; sx < Samples; sx++)
        {
            float u = ((px + (sx + 0.5f) / Samples) / size) * 2f - 1f;
            float v = ((py + (sy + 0.5f) / Samples) / size) * 2f - 1f;
            if (InShape(shape, u, v) && !InGlyph(glyph, glyphHalf, u, v)) covered++;
        }
        return covered / (float)(Samples * Samples);
    }

    /// <summary>15 bits fill the left three columns of a 5 × 5 grid; the right two mirror them.</summary>
    public static bool[,] GlyphFor(string playerId)
    {
        var h = SHA256.HashData(Encoding.UTF8.GetBytes("glyph:" + playerId));
        // Only bits 0 to 14 are read; the highest index is 4 * 3 + 2.
        int bits = h[0] | (h[1] << 8);
        var cells = new bool[5, 5];
        int on = 0;
        for (int row = 0; row < 5; row++)
        for (int col = 0; col < 3; col++)
        {
            bool set = ((bits >> (row * 3 + col)) & 1) != 0;
            cells[row, col] = set;
            // For column 2 this writes the same cell again, so the count covers 15 independent
            // cells, not 25.
            cells[row, 4 - col] = set;
            if (set) on++;
        }
        // An almost empty or almost full glyph reads as a blot; fall back to a simple face.
        if (on < 3 || on > 12)
        {
            // A new array drops the hashed cells; row 1 gets two eyes and row 3 a mouth.
            cells = new bool[5, 5];
            cells[1, 1] = cells[1, 3] = true;
            cells[3, 1] = cells[3, 2] = cells[3, 3] = true;
        }
        return cells;
    }

    /// <summary>
    /// Half the glyph's side, kept small enough for the figure: in the diamond a corner gives 0.34
    /// + 0.34 = 0.68, within its 0.92 limit.
    /// </summary>
    private static float GlyphHalfSize(AvatarShape shape) => shape switch
    {
        AvatarShape.Diamond => 0.34f,
        AvatarShape.Star => 0.24f,
        AvatarShape.Hexagon => 0.38f,
        _ => 0.40f,
    };

    private static bool InGlyph(bool[,] cells, float half, float u, float v)
    {
        if (u < -half || u >= half || v < -half || v >= half) return false;
        float cell = half * 2 / 5;
        int col = (int)((u + half) / cell), row = (int)((v + half) / cell);
        // Rounding in the division could give index 5 at the far edge, hence the cap at 4.
        if (!cells[Math.Min(row, 4), Math.Min(col, 4)]) return false;
        // A small gap between cells keeps the glyph crisp.
        float fu = (u + half) / cell - col, fv = (v + half) / cell - row;
        return fu > 0.08f && fu < 0.92f && fv > 0.08f && fv < 0.92f;
    }

    /// <summary>u and v run from −1 to 1, v downward.</summary>
    public static bool InShape(AvatarShape shape, float u, float v)
    {
        float au = MathF.Abs(u), av = MathF.Abs(v);
        switch (shape)
        {
            case AvatarShape.Circle:
                return u * u + v * v <= 0.80f * 0.80f;
            case AvatarShape.Square:
            {
                const float half = 0.70f, radius = 0.22f;
                // Distance past the inner square of half side 0.48, zero inside it. At (0.6, 0.6)
                // both are 0.12, and 0.0288 is within 0.0484, so the point is in.
                float dx = MathF.Max(au - (half - radius), 0), dy = MathF.Max(av - (half - radius), 0);
                return au <= half && av <= half && dx * dx + dy * dy <= radius * radius;
            }
            case AvatarShape.Diamond:
                return au + av <= 0.92f;
            case AvatarShape.Hexagon:
            {
                const float r = 0.86f;
                float s3 = MathF.Sqrt(3);
                // Flat edges at top and bottom, points at u = ±0.86.
                return av <= s3 / 2 * r && s3 * au + av <= s3 * r;
            }
            case AvatarShape.Star:
                // Adding 0.05 moves the star up, putting its top tip at v = −0.97.
                return InStar(u, v + 0.05f);
            default:
                return false;
        }
    }

    private static readonly (float X, float Y)[] star = BuildStar();

    private static (float, float)[] BuildStar()
    {
        var points = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 0.92f : 0.40f;
            // Starts straight up, since v runs downward, and steps 36° between tips and notches.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = (r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return points;
    }

    private static bool InStar(float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = star.Length - 1; i < star.Length; j = i++)
        {
            var (xi, yi) = star[i];
            var (xj, yj) = star[j];
            // Even-odd test: each edge crossed to the right of the point flips the result. The
            // first condition rules out level edges, so the divisor is never zero.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    private static uint Shade(uint rgb, float factor)
    {
        // The clamp keeps a channel out of its neighbour's bits: 232 * 1.12 gives 259, stored as
        // 255.
        uint Channel(int shift) => (uint)Math.Clamp((int)(((rgb >> shift) & 0xFF) * factor), 0, 255) << shift;
        return Channel(16) | Channel(8) | Channel(0);
    }

    /// <summary>
    /// Needs t from 0 to 1, which keeps channels within 0 to 255 without a clamp.
    /// </summary>
    private static uint Mix(uint a, uint b, float t)
    {
        uint Channel(int shift)
        {
            float ca = (a >> shift) & 0xFF, cb = (b >> shift) & 0xFF;
            return (uint)MathF.Round(ca + (cb - ca) * t) << shift;
        }
        return Channel(16) | Channel(8) | Channel(0);
    }
}
