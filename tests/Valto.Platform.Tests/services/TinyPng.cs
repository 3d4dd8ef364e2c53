namespace Valto.Platform.Tests.Services;

/// <summary>Small RGBA PNG files for tests, their pixels given by a function of (x, y).</summary>
static class TinyPng
{
    public static byte[] Encode(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var (r, g, b, a) = pixel(x, y);
            var i = (y * width + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
        }
        return PngEncoder.Encode(rgba, width, height);
    }
}
