namespace Orvane.Server.Avatars;

/// <summary>
/// The colours and shapes the avatar editor offers. Stored styles are limited to these, so every
/// avatar keeps a readable contrast between figure and background.
/// </summary>
public static class AvatarPalette
{
    public static readonly IReadOnlyList<AvatarColor> Backgrounds =
    [
        new("Ocean", 0x2E86AB), new("Berry", 0xA23B72), new("Amber", 0xD9720B), new("Brick", 0xC73E1D),
        new("Teal", 0x1B998B), new("Violet", 0x6A4C93), new("Night", 0x2D3047), new("Coral", 0xE84855),
        new("Moss", 0x5B8C5A), new("Slate", 0x4A5568),
    ];

    public static readonly IReadOnlyList<AvatarColor> Foregrounds =
    [
        new("Snow", 0xFFFFFF), new("Cream", 0xFDF0D5), new("Sun", 0xFFE066), new("Mint", 0xB8F2E6),
        new("Sky", 0xA8DADC), new("Peach", 0xF6BD60), new("Lilac", 0xD7C4F2), new("Ink", 0x1A1A2E),
    ];

    public static readonly IReadOnlyList<AvatarShape> Shapes = Enum.GetValues<AvatarShape>();

    public static bool IsBackground(uint rgb) => Backgrounds.Any(c => c.Rgb == rgb);

    public static bool IsForeground(uint rgb) => Foregrounds.Any(c => c.Rgb == rgb);
}
