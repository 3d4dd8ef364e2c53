/*
 * Encodes random RGBA pixels with PngEncoder and decodes them with StbImageSharp, so the encoder
 * is not checked against itself.
 */
using StbImageSharp;

namespace Valto.Platform.Tests.Services;

public class PngEncoderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 64)]
    public void Encoded_pixels_decode_back_unchanged(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        // The seed comes from the size, 220 for 7 by 3, so a failure repeats with the same pixels.
        new Random(width * 31 + height).NextBytes(pixels);
        var decoded = ImageResult.FromMemory(PngEncoder.Encode(pixels, width, height), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        Assert.Equal(pixels, decoded.Data);
    }

    [Fact]
    public void A_pixel_buffer_of_the_wrong_length_is_refused()
    {
        // Two by two pixels need 16 bytes; this is one short.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[15], 2, 2));
    }
}
