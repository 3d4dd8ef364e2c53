namespace Tavrin;

/// <summary>
/// The order in which a move visits the cells: every line is swept from next to the wall away from it,
/// so tiles nearer the wall settle before the tiles behind them. The line against the wall is left out
/// because its tiles cannot move.
/// </summary>
public static class MoveOrder
{
    public static IEnumerable<GridPoint> Sweep(Node.Direction dir, int row, int col)
    {
        switch (dir)
        {
            case Node.Direction.RIGHT:
                for (var y = 0; y < col; y++)
                    for (var x = row - 2; x >= 0; x--) yield return new GridPoint(x, y);
                break;
            case Node.Direction.LEFT:
                for (var y = 0; y < col; y++)
                    for (var x = 1; x < row; x++) yield return new GridPoint(x, y);
                break;
            case Node.Direction.UP:
                for (var y = col - 2; y >= 0; y--)
                    for (var x = 0; x < row; x++) yield return new GridPoint(x, y);
                break;
            case Node.Direction.DOWN:
                for (var y = 1; y < col; y++)
                    for (var x = 0; x < row; x++) yield return new GridPoint(x, y);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(dir), dir, "not a direction");
        }
    }
}
