using System.Globalization;
using System.Text;

namespace Tavrin.Rules;

/// <summary>
/// A board of tiles: x to the right, y upward, (0, 0) at the bottom left, 0 for an empty cell. A move may be
/// followed by more moves of the same turn (the game reads a swipe and several keys in one frame); the cells that
/// took a merge block until <see cref="EndTurn"/>, which the game runs before its spawn.
/// </summary>
public sealed class Grid
{
    /// <summary>The side of a match's grid.</summary>
    public const int MatchSize = 4;

    readonly int[] cells;
    readonly bool[] combined;

    public Grid(int width = MatchSize, int height = MatchSize)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "a grid has at least one cell");
        Width = width;
        Height = height;
        cells = new int[width * height];
        combined = new bool[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The cells, index x + y × <see cref="Width"/>.</summary>
    public Span<int> Cells => cells;

    /// <summary>The cells that took a merge in the turn so far.</summary>
    public Span<bool> Combined => combined;

    public int this[int x, int y]
    {
        get => cells[IndexOf(x, y)];
        set => cells[IndexOf(x, y)] = value;
    }

    public int IndexOf(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside the grid");
        return x + y * Width;
    }

    /// <summary>Applies one move; true when a tile moved.</summary>
    public bool Move(Direction dir) => MoveRules.Apply(cells, combined, Width, Height, dir, default) > 0;

    /// <summary>Applies one move and writes each tile's step, in the game's order; returns how many moved.</summary>
    public int Move(Direction dir, Span<MoveStep> steps) => MoveRules.Apply(cells, combined, Width, Height, dir, steps);

    /// <summary>Ends the turn: merged cells take merges again.</summary>
    public void EndTurn() => Array.Clear(combined);

    /// <summary>Spawns one tile; returns its cell index, or −1 when the grid is full.</summary>
    public int Spawn<TDraw>(ref TDraw draw) where TDraw : ITileDraw => SpawnRule.Place(cells, ref draw);

    /// <summary>No move possible: full, and no two neighbours are equal.</summary>
    public bool IsStuck => MoveRules.IsStuck(cells, Width, Height);

    public int Total => MoveRules.Total(cells);

    /// <summary>A copy with the same tiles and the same merged cells, to try a move on.</summary>
    public Grid Clone()
    {
        var copy = new Grid(Width, Height);
        cells.CopyTo(copy.cells, 0);
        combined.CopyTo(copy.combined, 0);
        return copy;
    }

    /// <summary>Empties every cell and clears the turn's merges.</summary>
    public void Clear()
    {
        Array.Clear(cells);
        Array.Clear(combined);
    }

    /// <summary>A grid from its lines as a player sees them, top line first, 0 or _ for an empty cell ("2 0 0 2").</summary>
    public static Grid FromLines(params string[] linesFromTop)
    {
        var rows = linesFromTop.Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        if (rows.Length == 0 || rows.Any(r => r.Length != rows[0].Length)) throw new ArgumentException("the lines are not all of one length", nameof(linesFromTop));
        var grid = new Grid(rows[0].Length, rows.Length);
        for (var line = 0; line < rows.Length; line++)
            for (var x = 0; x < rows[line].Length; x++)
                grid[x, rows.Length - 1 - line] = rows[line][x] == "_" ? 0 : int.Parse(rows[line][x], CultureInfo.InvariantCulture);
        return grid;
    }

    /// <summary>The lines, top line first, as <see cref="FromLines"/> reads them.</summary>
    public string[] ToLines()
    {
        var lines = new string[Height];
        var text = new StringBuilder();
        for (var y = Height - 1; y >= 0; y--)
        {
            text.Clear();
            for (var x = 0; x < Width; x++)
            {
                if (x > 0) text.Append(' ');
                text.Append(cells[x + y * Width].ToString(CultureInfo.InvariantCulture));
            }
            lines[Height - 1 - y] = text.ToString();
        }
        return lines;
    }

    public override string ToString() => string.Join(" / ", ToLines());
}
