using Raylib_cs;

namespace Tavrin.Desktop;

/// <summary>Moves decoded RGBA pixels (row 0 at the top) to the GPU.</summary>
public static class TextureUploader
{
    public static unsafe Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"texture size {width}×{height} is empty");
        if (rgba.Length < width * height * 4)
            throw new ArgumentException($"texture of {width}×{height} needs {width * height * 4} bytes, got {rgba.Length}");
        fixed (byte* pixels = rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // LoadTextureFromImage copies the pixels to the GPU, so the span need not outlive the call.
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0) throw new InvalidOperationException($"the GPU refused a {width}×{height} texture");
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }
}
