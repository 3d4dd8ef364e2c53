using Valto;

namespace Tavrin.Desktop;

/// <summary>A picture made in code for the sample screen: an avatar silhouette on a gradient, as PNG bytes.</summary>
public static class SamplePicture
{
    public static byte[] Png(int size = 128)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var t = (float)y / (size - 1);
            // Background: teal at the top to deep blue at the bottom.
            var (r, g, b) = (Lerp(64, 40, t), Lerp(170, 90, t), Lerp(190, 170, t));
            // Head and shoulders, with one pixel of soft edge.
            var head = Coverage(Distance(x, y, size * 0.5f, size * 0.40f) - size * 0.18f);
            var shoulders = Coverage(Ellipse(x, y, size * 0.5f, size * 0.98f, size * 0.36f, size * 0.30f));
            var figure = MathF.Max(head, shoulders);
            r = Lerp(r, 240, figure); g = Lerp(g, 244, figure); b = Lerp(b, 248, figure);
            var i = (y * size + x) * 4;
            pixels[i] = (byte)r; pixels[i + 1] = (byte)g; pixels[i + 2] = (byte)b; pixels[i + 3] = 255;
        }
        return PngEncoder.Encode(pixels, size, size);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
    static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    // Approximate signed distance to an ellipse, good enough for a soft edge.
    static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        var nx = (x - cx) / rx;
        var ny = (y - cy) / ry;
        return (MathF.Sqrt(nx * nx + ny * ny) - 1) * MathF.Min(rx, ry);
    }
}
