using StbImageWriteSharp;

namespace Valto;

/// <summary>Writes RGBA pixels (row 0 at the top) as an 8-bit RGBA PNG; enough for pictures made in code (the opposite of <see cref="Picture.Decode"/>).</summary>
public static class PngEncoder
{
    /// <summary>PNG bytes of RGBA pixels, top row first.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"image size {width}×{height} is empty");
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"{width}×{height} RGBA needs {(long)width * height * 4} bytes, got {rgba.Length}");
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba.ToArray(), width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
