namespace Tavrin.Rules;

/// <summary>
/// Where a new tile goes and what it is worth. A spawn takes two draws, in this order: k below the number of empty
/// cells (the k-th empty cell in index order, line by line from the bottom, each line left to right), then 0 or 1
/// for a 2 or a 4.
/// </summary>
public static class SpawnRule
{
    public static int EmptyCount(ReadOnlySpan<int> cells)
    {
        var count = 0;
        foreach (var value in cells) if (value == 0) count++;
        return count;
    }

    /// <summary>The index of the <paramref name="k"/>-th empty cell (from 0), or −1 when there are fewer.</summary>
    public static int EmptyCell(ReadOnlySpan<int> cells, int k)
    {
        if (k < 0) return -1;
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] != 0) continue;
            if (k == 0) return i;
            k--;
        }
        return -1;
    }

    /// <summary>The tile value of a draw below 2.</summary>
    public static int TileValue(int draw) => draw == 0 ? 2 : 4;

    /// <summary>Spawns one tile into an empty cell; returns its index, or −1 (and draws nothing) when the grid is full.</summary>
    public static int Place<TDraw>(Span<int> cells, ref TDraw draw) where TDraw : ITileDraw
    {
        var empty = EmptyCount(cells);
        if (empty == 0) return -1;
        var index = EmptyCell(cells, draw.Below(empty));
        cells[index] = TileValue(draw.Below(2));
        return index;
    }
}
