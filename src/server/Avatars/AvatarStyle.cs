using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Orvane.Server.Avatars;

/// <summary>
/// What a player chose in the avatar editor. Players who never chose get <see cref="DefaultFor"/>,
/// derived from a hash of their id so the same player always looks the same.
/// </summary>
public sealed record AvatarStyle
{
    public AvatarShape Shape;
    public uint Background;
    public uint Foreground;

    public static AvatarStyle DefaultFor(string playerId)
    {
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(playerId));
        return new AvatarStyle
        {
            Shape = AvatarPalette.Shapes[h[0] % AvatarPalette.Shapes.Count],
            Background = AvatarPalette.Backgrounds[h[1] % AvatarPalette.Backgrounds.Count].Rgb,
            // The dark "Ink" figure is kept for players who pick it; defaults stay light on dark.
            Foreground = AvatarPalette.Foregrounds[h[2] % (AvatarPalette.Foregrounds.Count - 1)].Rgb,
        };
    }

    /// <summary>Stored form, e.g. "circle;2e86ab;ffffff".</summary>
    public string Format() =>
        Shape.ToString().ToLowerInvariant() + ";" + Background.ToString("x6") + ";" + Foreground.ToString("x6");

    /// <summary>Reads the stored form; null for anything malformed or outside the palette.</summary>
    public static AvatarStyle? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split(';');
        if (parts.Length != 3) return null;
        var shape = ParseShape(parts[0]);
        if (shape is null || !TryParseColor(parts[1], out var bg) || !TryParseColor(parts[2], out var fg)) return null;
        return From(shape.Value, bg, fg);
    }

    /// <summary>A style from editor choices; null when a choice is not on offer.</summary>
    public static AvatarStyle? From(AvatarShape shape, uint background, uint foreground)
    {
        if (!Enum.IsDefined(shape) || !AvatarPalette.IsBackground(background) || !AvatarPalette.IsForeground(foreground))
            return null;
        return new AvatarStyle { Shape = shape, Background = background, Foreground = foreground };
    }

    public static AvatarShape? ParseShape(string? text)
    {
        foreach (var s in AvatarPalette.Shapes)
            if (string.Equals(s.ToString(), text, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>Accepts "rrggbb" or "#rrggbb".</summary>
    public static bool TryParseColor(string? text, out uint rgb)
    {
        rgb = 0;
        if (text is null) return false;
        if (text.StartsWith('#')) text = text[1..];
        return text.Length == 6 && text.All(Uri.IsHexDigit)
            && uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out rgb);
    }
}
