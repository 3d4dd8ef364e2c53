using Tavrin.Rules;

namespace Tavrin.Rules.Tests;

public class MoveRulesTests
{
    // One line before and after a move towards the wall at its end (place 3 lies against the wall).
    static readonly (string Before, string After)[] Lines =
    {
        ("2 2 2 2", "0 0 4 4"),
        ("2 2 4 4", "0 0 4 8"),
        ("4 2 2 0", "0 0 4 4"),   // the 4 made by the merge does not merge with the 4 behind it
        ("4 4 8 0", "0 0 8 8"),
        ("2 0 0 2", "0 0 0 4"),
        ("2 2 0 2", "0 0 2 4"),   // the pair nearest the wall merges
        ("2 4 8 16", "2 4 8 16"), // nothing moves
        ("64 64 0 0", "0 0 0 128"),
        ("0 0 0 0", "0 0 0 0"),
        ("8 0 4 4", "0 0 8 8"),   // the 8 slides up to the merged 8 and stops there
    };

    public static IEnumerable<object[]> LineCases() =>
        from dir in Enum.GetValues<Direction>()
        from line in Lines
        select new object[] { dir, line.Before, line.After };

    static int[] Parse(string line) => line.Split(' ').Select(int.Parse).ToArray();

    /// <summary>Place i of a line that runs towards the wall of <paramref name="dir"/>, in lane 2.</summary>
    static (int X, int Y) PointOf(Direction dir, int i) => dir switch
    {
        Direction.RIGHT => (i, 2),
        Direction.LEFT => (3 - i, 2),
        Direction.UP => (2, i),
        _ => (2, 3 - i),
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void A_line_slides_and_merges_towards_the_wall_in_every_direction(Direction dir, string before, string after)
    {
        var grid = new Grid();
        var start = Parse(before);
        for (var i = 0; i < 4; i++) grid[PointOf(dir, i).X, PointOf(dir, i).Y] = start[i];

        var moved = grid.Move(dir);

        Assert.Equal(Parse(after), Enumerable.Range(0, 4).Select(i => grid[PointOf(dir, i).X, PointOf(dir, i).Y]));
        Assert.Equal(before != after, moved);
        Assert.Equal(start.Sum(), grid.Total);
    }

    // Whole boards, top line first, worked out by hand cell by cell in the sweep order.
    public static TheoryData<Direction, string[], string[]> Boards => new()
    {
        {
            Direction.RIGHT,
            new[] { "2 2 4 8", "4 4 4 4", "8 0 8 16", "2 2 2 0" },
            new[] { "0 4 4 8", "0 0 8 8", "0 0 16 16", "0 0 2 4" }
        },
        {
            Direction.UP,
            new[] { "2 0 4 2", "2 0 4 0", "4 2 0 2", "4 2 4 4" },
            new[] { "4 4 8 4", "8 0 4 4", "0 0 0 0", "0 0 0 0" }
        },
        {
            Direction.DOWN,
            new[] { "0 8 2 2", "0 8 2 0", "2 16 0 2", "2 16 2 0" },
            new[] { "0 0 0 0", "0 0 0 0", "0 16 2 0", "4 32 4 4" }
        },
        {
            Direction.LEFT,
            new[] { "4 4 4 0", "0 2 2 2", "8 0 0 8", "16 8 8 16" },
            new[] { "8 4 0 0", "4 2 0 0", "16 0 0 0", "16 16 16 0" }
        },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void A_whole_board_moves_with_each_tile_merging_at_most_once(Direction dir, string[] before, string[] after)
    {
        var grid = Grid.FromLines(before);
        var total = grid.Total;
        Assert.True(grid.Move(dir));
        Assert.Equal(after, grid.ToLines());
        Assert.Equal(total, grid.Total);
    }

    [Fact]
    public void The_steps_come_in_the_sweep_order_with_slides_and_merges_told_apart()
    {
        var grid = Grid.FromLines("0 0 0 0", "0 0 0 0", "0 0 0 0", "4 2 2 0");
        var steps = new MoveStep[16];
        var count = grid.Move(Direction.RIGHT, steps);
        // x = 2 first: the 2 slides to the wall; x = 1: the 2 merges into it; x = 0: the 4 slides up to the merged cell.
        Assert.Equal(new[] { new MoveStep(2, 3, false), new MoveStep(1, 3, true), new MoveStep(0, 2, false) }, steps[..count]);
        Assert.Equal(new[] { "0 0 0 0", "0 0 0 0", "0 0 0 0", "0 0 4 4" }, grid.ToLines());
        Assert.True(grid.Combined[3]);
    }

    [Fact]
    public void Merged_cells_block_for_the_rest_of_the_turn_and_are_freed_when_it_ends()
    {
        var grid = Grid.FromLines("0 0 0 0", "0 0 0 0", "0 0 0 0", "2 2 4 0");
        Assert.True(grid.Move(Direction.RIGHT));
        Assert.Equal("0 0 4 4", grid.ToLines()[3]); // (2,0) took the merge
        // A second move of the same turn (two keys in one frame): the merged tile may still merge away ...
        Assert.True(grid.Move(Direction.RIGHT));
        Assert.Equal("0 0 0 8", grid.ToLines()[3]);
        // ... but the cells marked in this turn block, also the one the merge left empty.
        Assert.False(grid.Move(Direction.LEFT));
        grid.EndTurn();
        Assert.True(grid.Move(Direction.LEFT));
        Assert.Equal("8 0 0 0", grid.ToLines()[3]);
    }

    [Theory]
    [InlineData(true, "2 4 2 4", "4 2 4 2", "2 4 2 4", "4 2 4 2")]
    [InlineData(false, "2 4 2 4", "4 2 4 2", "2 4 2 4", "4 2 4 4")] // one pair side by side
    [InlineData(false, "2 4 2 4", "4 2 4 2", "2 4 2 2", "4 2 4 2")] // one pair one above the other
    [InlineData(false, "2 4 2 4", "4 2 4 2", "2 4 2 4", "4 2 4 0")] // one empty cell
    [InlineData(false, "0 0 0 0", "0 0 0 0", "0 0 0 0", "0 0 0 0")]
    public void No_move_is_possible_only_on_a_full_board_without_equal_neighbours(bool stuck, params string[] lines)
    {
        var grid = Grid.FromLines(lines);
        Assert.Equal(stuck, grid.IsStuck);
        var anyMoves = Enum.GetValues<Direction>().Any(d => Grid.FromLines(lines).Move(d));
        Assert.Equal(!stuck && grid.Total > 0, anyMoves);
    }

    [Fact]
    public void The_target_search_walks_over_empty_cells_to_an_equal_unmerged_tile()
    {
        var grid = Grid.FromLines("0 0 0 0", "0 0 0 0", "0 0 0 0", "2 0 0 2");
        Assert.Equal(3, MoveRules.FindTarget(grid.Cells, grid.Combined, 4, 4, 0, Direction.RIGHT, 2));
        Assert.Equal(2, MoveRules.FindTarget(grid.Cells, grid.Combined, 4, 4, 0, Direction.RIGHT, 4)); // unequal: the cell before it
        Assert.Equal(-1, MoveRules.FindTarget(grid.Cells, grid.Combined, 4, 4, 0, Direction.LEFT, 2));  // at the wall
        grid.Combined[3] = true;
        Assert.Equal(2, MoveRules.FindTarget(grid.Cells, grid.Combined, 4, 4, 0, Direction.RIGHT, 2));
    }

    [Fact]
    public void Other_sizes_follow_the_same_rules()
    {
        var grid = Grid.FromLines("2 2 2", "0 4 4");
        Assert.True(grid.Move(Direction.LEFT));
        Assert.Equal(new[] { "4 2 0", "8 0 0" }, grid.ToLines());
        grid.EndTurn();
        Assert.True(grid.Move(Direction.DOWN));
        Assert.Equal(new[] { "4 0 0", "8 2 0" }, grid.ToLines());
    }
}
