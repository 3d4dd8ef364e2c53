using StbImageSharp;

namespace Valto;

/// <summary>
/// A decoded image in memory: 8-bit RGBA pixels, top row first. The renderer uploads it as a texture; everything
/// else (downloads, tests) handles it without a graphics device.
/// </summary>
public sealed class Picture
{
    /// <summary>A picture from RGBA pixels, top row first.</summary>
    public Picture(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4) throw new ArgumentException("expected " + width * height * 4 + " bytes of RGBA pixels", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>The width in pixels.</summary>
    public int Width { get; }
    /// <summary>The height in pixels.</summary>
    public int Height { get; }

    /// <summary>Width × height × 4 bytes: red, green, blue, alpha of each pixel, row by row from the top.</summary>
    public byte[] Rgba { get; }

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF bytes (the first frame); throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static Picture Decode(ReadOnlySpan<byte> encoded)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("the bytes are not an image in a known format (" + e.Message + ")", e);
        }
        if (image == null || image.Width <= 0 || image.Height <= 0) throw new InvalidDataException("the bytes are not an image in a known format");
        return new Picture(image.Width, image.Height, image.Data);
    }

    /// <summary>Null instead of an exception, for callers that treat a bad image as no image.</summary>
    public static Picture? TryDecode(ReadOnlySpan<byte> encoded)
    {
        try { return Decode(encoded); }
        catch (InvalidDataException) { return null; }
    }
}
