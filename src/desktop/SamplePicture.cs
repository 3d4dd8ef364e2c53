namespace Tavrin.Desktop;

/// <summary>A picture made in code for the sample screen: a round badge with a soft light, as PNG bytes.</summary>
public static class SamplePicture
{
    public static byte[] Png(int size = 128)
    {
        var pixels = new byte[size * size * 4];
        var c = (size - 1) / 2f;
        var radius = size / 2f - 1;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = x - c;
            var dy = y - c;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // Coverage falls off over one pixel at the rim so the edge is smooth.
            var alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
            // Warm orange lit from the upper left.
            var light = Math.Clamp(1f - MathF.Sqrt((x - size * 0.3f) * (x - size * 0.3f) + (y - size * 0.3f) * (y - size * 0.3f)) / size, 0f, 1f);
            var ring = d > radius - size * 0.08f ? 0.82f : 1f;
            var i = (y * size + x) * 4;
            pixels[i] = (byte)(Math.Clamp((230 + 25 * light) * ring, 0, 255));
            pixels[i + 1] = (byte)(Math.Clamp((120 + 90 * light) * ring, 0, 255));
            pixels[i + 2] = (byte)(Math.Clamp((60 + 80 * light) * ring, 0, 255));
            pixels[i + 3] = (byte)(alpha * 255);
        }
        return PngEncoder.Encode(pixels, size, size);
    }
}
