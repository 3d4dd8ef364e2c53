namespace Orvane.Server.Avatars;

/// <summary>A named colour of the avatar palette; <see cref="Rgb"/> is 0xRRGGBB.</summary>
public sealed record AvatarColor(string Name, uint Rgb)
{
    public string Hex => "#" + Rgb.ToString("x6");
}
