namespace Orvane.Server.Avatars;

/// <summary>The figure drawn in the middle of an avatar.</summary>
public enum AvatarShape
{
    Circle = 0,
    Square = 1,
    Diamond = 2,
    Hexagon = 3,
    Star = 4,
}
