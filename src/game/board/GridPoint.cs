namespace Tavrin;

/// <summary>A cell's place on the board: x is the column (to the right), y the line (upward), (0, 0) at the bottom left.</summary>
public readonly record struct GridPoint(int X, int Y)
{
    public static GridPoint operator +(GridPoint a, GridPoint b) => new(a.X + b.X, a.Y + b.Y);

    /// <summary>The object name of a cell or tile at this point, e.g. "(2, 0)".</summary>
    public override string ToString() => $"({X}, {Y})";
}
