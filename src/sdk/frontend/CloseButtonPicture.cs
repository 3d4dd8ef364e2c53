using Valto;

namespace Orvane;

/// <summary>
/// The blocker panel's close button drawn in code: a white ✕ on a dark disc with a light rim, anti-aliased, so it
/// reads on any page and at phone size without artwork.
/// </summary>
internal static class CloseButtonPicture
{
    public static Texture Make(int size)
    {
        var rgba = new byte[size * size * 4];
        float centre = size / 2f;
        float radius = size / 2f - 1;
        float arm = size * 0.2f;          // half the length of each stroke of the cross
        float stroke = size * 0.055f;     // half its thickness
        float rim = size * 0.03f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f - centre, py = y + 0.5f - centre;
                float fromCentre = MathF.Sqrt(px * px + py * py);
                float disc = Coverage(radius - fromCentre);
                float ring = disc * Coverage(fromCentre - (radius - rim));
                float cross = MathF.Max(Stroke(px, py, arm, stroke), Stroke(px, -py, arm, stroke));
                float white = MathF.Max(cross, ring * 0.6f);
                // Dark disc (12% grey, 85% opaque) under the white parts.
                float alpha = disc * (0.85f + 0.15f * white);
                float grey = 0.12f + 0.88f * white;
                int i = (y * size + x) * 4;
                byte g = (byte)MathF.Round(grey * 255);
                rgba[i] = rgba[i + 1] = rgba[i + 2] = g;
                rgba[i + 3] = (byte)MathF.Round(Math.Clamp(alpha, 0, 1) * 255);
            }
        }
        var texture = Texture.FromPixels(size, size, rgba);
        texture.Name = "close-button";
        return texture;
    }

    // Distance from the diagonal segment (-arm,-arm)–(arm,arm), turned into coverage of a stroke of half width w.
    private static float Stroke(float x, float y, float arm, float w)
    {
        float t = Math.Clamp((x + y) / 2f, -arm, arm);
        float dx = x - t, dy = y - t;
        return Coverage(w - MathF.Sqrt(dx * dx + dy * dy));
    }

    private static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0, 1);
}
