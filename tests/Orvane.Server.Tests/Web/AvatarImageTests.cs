/*
 * Checks the PNG files the avatar renderer makes and the text form of avatar styles. A PNG is
 * examined twice: ReadChunks walks its chunks by hand and verifies the checksums, and
 * StbImageSharp, a separate decoder, has to give back the pixels that Render drew. The other tests
 * compare rendered bytes between player ids and parse style texts.
 */
using System.Buffers.Binary;
using System.Text;
using Orvane.Server.Avatars;
using StbImageSharp;

namespace Orvane.Server.Tests.Web;

public class AvatarImageTests
{
    [Theory]
    [InlineData("player-1", AvatarShape.Circle)]
    [InlineData("player-2", AvatarShape.Square)]
    [InlineData("bot_07", AvatarShape.Diamond)]
    [InlineData("ümlaut ☃", AvatarShape.Hexagon)]
    [InlineData("x", AvatarShape.Star)]
    public void Avatar_png_has_valid_chunks_and_decodes_to_the_drawn_pixels(string playerId, AvatarShape shape)
    {
        var style = AvatarStyle.DefaultFor(playerId) with { Shape = shape };
        var png = AvatarRenderer.RenderPng(style, playerId);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = ReadChunks(png);
        Assert.Equal("IHDR", chunks[0].Type);
        Assert.Equal("IEND", chunks[^1].Type);
        Assert.Contains(chunks, c => c.Type == "IDAT");
        Assert.All(chunks, c => Assert.True(c.CrcOk, c.Type + " CRC"));
        // IHDR data begins with the width as a big-endian 32-bit number.
        Assert.Equal(AvatarRenderer.DefaultSize, BinaryPrimitives.ReadInt32BigEndian(chunks[0].Data));

        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(AvatarRenderer.DefaultSize, image.Width);
        Assert.Equal(AvatarRenderer.DefaultSize, image.Height);
        Assert.Equal(AvatarRenderer.Render(style, playerId), image.Data);

        // The centre-top of the figure's edge region and the corner differ: figure over background.
        int size = image.Width;
        // The second point lies on the middle row, 0.6 of the half-width left of the centre: at
        // size 100 that is x = 50 - 30 = 20.
        uint corner = Pixel(image.Data, size, 1, 1), middleLeft = Pixel(image.Data, size, size / 2 - (int)(0.6f * size / 2), size / 2);
        Assert.NotEqual(corner, middleLeft);
    }

    [Fact]
    public void Default_avatar_is_stable_per_id_and_differs_between_ids()
    {
        var a1 = AvatarRenderer.RenderPng(AvatarStyle.DefaultFor("alice"), "alice");
        var a2 = AvatarRenderer.RenderPng(AvatarStyle.DefaultFor("alice"), "alice");
        Assert.Equal(a1, a2);
        var others = Enumerable.Range(0, 20).Select(i => "player" + i)
            .Select(id => Convert.ToHexString(AvatarRenderer.RenderPng(AvatarStyle.DefaultFor(id), id)))
            .Distinct().Count();
        // A single pair of equal pictures among the twenty would lower the distinct count.
        Assert.Equal(20, others);
        Assert.Equal(AvatarStyle.DefaultFor("alice"), AvatarStyle.DefaultFor("alice"));
    }

    [Theory]
    [InlineData("circle;2e86ab;ffffff", true)]
    [InlineData("STAR;#6a4c93;#ffe066", true)]
    [InlineData("circle;123456;ffffff", false)]   // not a palette colour
    [InlineData("triangle;2e86ab;ffffff", false)]
    [InlineData("circle;2e86ab", false)]
    [InlineData("circle;zz86ab;ffffff", false)]
    [InlineData("", false)]
    public void Stored_style_round_trips_and_rejects_what_the_editor_does_not_offer(string text, bool valid)
    {
        var style = AvatarStyle.Parse(text);
        Assert.Equal(valid, style is not null);
        // Styles are compared and not texts, since the formatted text may differ from an input
        // with an upper-case shape or a leading #.
        if (style is not null) Assert.Equal(style, AvatarStyle.Parse(style.Format()));
    }

    private static uint Pixel(byte[] rgba, int size, int x, int y)
    {
        // Four bytes per pixel and no padding between rows: (1, 1) at width 100 starts at byte
        // 404. Alpha is left out of the result.
        int o = (y * size + x) * 4;
        return (uint)(rgba[o] << 16 | rgba[o + 1] << 8 | rgba[o + 2]);
    }

    private sealed record Chunk(string Type, byte[] Data, bool CrcOk);

    private static List<Chunk> ReadChunks(byte[] png)
    {
        var list = new List<Chunk>();
        // Skips the eight-byte signature. A chunk is 4 bytes of length, 4 of type, the data and 4
        // of checksum, so the step is 12 plus the data length.
        int p = 8;
        while (p < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(p));
            // The checksum covers type and data but not the length, hence one span over both.
            var typeAndData = png.AsSpan(p + 4, 4 + len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(p + 8 + len));
            list.Add(new Chunk(Encoding.ASCII.GetString(typeAndData[..4]), typeAndData[4..].ToArray(), System.IO.Hashing.Crc32.HashToUInt32(typeAndData) == crc));
            p += 12 + len;
        }
        Assert.Equal(png.Length, p);
        return list;
    }
}
