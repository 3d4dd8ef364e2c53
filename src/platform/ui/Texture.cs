namespace Valto;

/// <summary>
/// A picture: RGBA pixels, 8 bits a channel, rows from top to bottom. The renderer uploads it on first use and keeps
/// its own handle in <see cref="RendererHandle"/>; <see cref="Version"/> changes when the pixels do.
/// </summary>
public sealed class Texture : IDisposable
{
    /// <summary>Set by the renderer to free its copy when a texture is disposed.</summary>
    public static Action<Texture>? ReleaseHandle { get; set; }

    Texture(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>The width in pixels.</summary>
    public int Width { get; }
    /// <summary>The height in pixels.</summary>
    public int Height { get; }
    /// <summary>The RGBA pixels, top row first.</summary>
    public byte[] Pixels { get; private set; }
    /// <summary>Grows each time the pixels change, so the renderer uploads them again.</summary>
    public int Version { get; private set; }
    /// <summary>A name for logs.</summary>
    public string Name { get; set; } = "";

    /// <summary>The renderer's uploaded copy (its type is the renderer's); null until uploaded.</summary>
    public object? RendererHandle { get; set; }

    /// <summary>The <see cref="Version"/> the renderer uploaded.</summary>
    public int RendererVersion { get; set; } = -1;

    /// <summary>Whether the texture was disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>A texture of RGBA pixels, top row first.</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba)
    {
        Check(width, height, rgba);
        return new Texture(width, height, rgba);
    }

    /// <summary>A texture showing a decoded picture (a web request's or <see cref="Picture.Decode"/>'s); the pixels are shared.</summary>
    public static Texture FromPicture(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return FromPixels(picture.Width, picture.Height, picture.Rgba);
    }

    /// <summary>The pixels as a picture (shared, not copied).</summary>
    public Picture ToPicture() => new(Width, Height, Pixels);

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(Color color, int width = 1, int height = 1)
    {
        var (r, g, b, a) = color.ToBytes();
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return FromPixels(width, height, px);
    }

    /// <summary>Decodes PNG, JPEG (and BMP, TGA, GIF) bytes; null when they are not a picture.</summary>
    public static Texture? Decode(byte[] encoded) => TryDecode(encoded, out var t, out _) ? t : null;

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF bytes; false with the reason when they are not a picture.</summary>
    public static bool TryDecode(byte[] encoded, out Texture? texture, out string error)
    {
        texture = null;
        if (encoded is null || encoded.Length == 0)
        {
            error = "no image data";
            return false;
        }
        try
        {
            texture = FromPicture(Picture.Decode(encoded));
            error = "";
            return true;
        }
        catch (InvalidDataException e)
        {
            error = "image could not be decoded: " + e.Message;
            return false;
        }
    }

    /// <summary>Replaces the pixels, which must fit the size, and raises <see cref="Version"/>.</summary>
    public void SetPixels(byte[] rgba)
    {
        Check(Width, Height, rgba);
        Pixels = rgba;
        Version++;
    }

    /// <summary>The pixel at (x, y) counted from the top-left corner.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Frees the renderer's copy of the pixels.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        try { ReleaseHandle?.Invoke(this); }
        catch (Exception e) { Log.Error("releasing a texture failed: " + e.Message); }
        RendererHandle = null;
    }

    static void Check(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
    }
}
