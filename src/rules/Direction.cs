namespace Tavrin.Rules;

/// <summary>A move's direction, numbered as the game numbers them (and as replays carry them).</summary>
public enum Direction
{
    RIGHT = 0,
    DOWN = 1,
    LEFT = 2,
    UP = 3,
}
