namespace Tavrin.Rules;

/// <summary>
/// The move rules on a grid held as a span of cells, index x + y × width, x to the right and y upward with (0, 0)
/// at the bottom left, 0 for an empty cell. <c>combined</c> marks the cells that took a merge in the turn so far;
/// they block, so no tile merges twice in a turn. Works for any size; a match is played on 4 × 4.
/// </summary>
public static class MoveRules
{
    /// <summary>The grid step a direction names.</summary>
    public static (int Dx, int Dy) Step(Direction dir) => dir switch
    {
        Direction.RIGHT => (1, 0),
        Direction.DOWN => (0, -1),
        Direction.LEFT => (-1, 0),
        Direction.UP => (0, 1),
        _ => throw new ArgumentOutOfRangeException(nameof(dir), dir, "not a direction"),
    };

    /// <summary>
    /// Where a tile of <paramref name="value"/> goes, walking in <paramref name="dir"/> from the cell
    /// <paramref name="start"/>: an equal tile not merged into this turn, else the farthest empty cell before the
    /// first obstacle (<paramref name="far"/> until one is passed), else −1 when <paramref name="far"/> is −1.
    /// </summary>
    public static int FindTarget(ReadOnlySpan<int> cells, ReadOnlySpan<bool> combined, int width, int height,
        int start, Direction dir, int value, int far = -1)
    {
        var (dx, dy) = Step(dir);
        var x = start % width;
        var y = start / width;
        while (true)
        {
            x += dx;
            y += dy;
            if (x < 0 || x >= width || y < 0 || y >= height) return far;
            var next = x + y * width;
            if (combined[next]) return far;
            if (cells[next] != 0) return cells[next] == value ? next : far;
            far = next;
        }
    }

    /// <summary>
    /// Applies one move in the game's order: every line is swept from next to the wall away from it (the line
    /// against the wall cannot move), each tile sliding or merging at once. Writes the tiles' steps, in that order,
    /// to <paramref name="steps"/> when it is not empty (it then needs room for one step a cell) and returns how
    /// many tiles moved; 0 means the move changed nothing.
    /// </summary>
    public static int Apply(Span<int> cells, Span<bool> combined, int width, int height, Direction dir, Span<MoveStep> steps)
    {
        if (width < 1 || height < 1 || cells.Length < width * height || combined.Length < width * height)
            throw new ArgumentException("the cells do not fit the grid's size");
        if (!steps.IsEmpty && steps.Length < width * height)
            throw new ArgumentException("room for one step a cell is needed", nameof(steps));
        var count = 0;
        switch (dir)
        {
            case Direction.RIGHT:
                for (var y = 0; y < height; y++)
                    for (var x = width - 2; x >= 0; x--) Visit(cells, combined, width, height, x + y * width, dir, steps, ref count);
                break;
            case Direction.LEFT:
                for (var y = 0; y < height; y++)
                    for (var x = 1; x < width; x++) Visit(cells, combined, width, height, x + y * width, dir, steps, ref count);
                break;
            case Direction.UP:
                for (var y = height - 2; y >= 0; y--)
                    for (var x = 0; x < width; x++) Visit(cells, combined, width, height, x + y * width, dir, steps, ref count);
                break;
            case Direction.DOWN:
                for (var y = 1; y < height; y++)
                    for (var x = 0; x < width; x++) Visit(cells, combined, width, height, x + y * width, dir, steps, ref count);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(dir), dir, "not a direction");
        }
        return count;
    }

    static void Visit(Span<int> cells, Span<bool> combined, int width, int height, int from, Direction dir, Span<MoveStep> steps, ref int count)
    {
        var value = cells[from];
        if (value == 0) return;
        var to = FindTarget(cells, combined, width, height, from, dir, value);
        if (to < 0) return;
        var merges = cells[to] != 0;
        cells[to] = merges ? unchecked(value * 2) : value;
        cells[from] = 0;
        if (merges) combined[to] = true;
        if (!steps.IsEmpty) steps[count] = new MoveStep(from, to, merges);
        count++;
    }

    /// <summary>No move possible: every cell holds a tile and no two neighbours are equal.</summary>
    public static bool IsStuck(ReadOnlySpan<int> cells, int width, int height)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var value = cells[x + y * width];
                if (value == 0) return false;
                // Equality is symmetric, so the right and upper neighbour of every cell cover every pair.
                if (x + 1 < width && cells[x + 1 + y * width] == value) return false;
                if (y + 1 < height && cells[x + (y + 1) * width] == value) return false;
            }
        }
        return true;
    }

    /// <summary>The score: the sum of the tiles (a merge keeps it, so it grows only by the spawns).</summary>
    public static int Total(ReadOnlySpan<int> cells)
    {
        var sum = 0;
        foreach (var value in cells) sum = unchecked(sum + value);
        return sum;
    }
}
