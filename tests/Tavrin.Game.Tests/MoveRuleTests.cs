/*
 * Checks the rules of the board: sliding and merging, spawning, the end of the game, the layout of
 * the grid and clearing. A key release changes the cells and the total in the same frame and puts
 * the board in PROCESSING if something moved. The tile views catch up over the next frames, then
 * one new tile spawns and the board returns to WAIT. Tests therefore read the cells right after
 * the key, and compare views or count the spawn only after StepUntilWaiting.
 */
using Valto;

namespace Tavrin.Game.Tests;

public class MoveRuleTests : BoardFixture
{
    // One line before and after a move towards the wall at its end (index 3 lies against the wall).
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
    };

    /// <summary>
    /// Crosses the lines with the directions: 4 × 9 = 36 cases. The lines are written towards the
    /// wall, so one table serves all directions.
    /// </summary>
    public static IEnumerable<object[]> LineCases() =>
        from dir in Enum.GetValues<Node.Direction>()
        from line in Lines
        select new object[] { dir, line.Before, line.After };

    static int[] Parse(string line) => line.Split(' ').Select(int.Parse).ToArray();

    /// <summary>The grid point of place i of a line that runs towards the wall of <paramref name="dir"/>.</summary>
    static GridPoint PointOf(Node.Direction dir, int i, int lane) => dir switch
    {
        Node.Direction.RIGHT => new GridPoint(i, lane),
        Node.Direction.LEFT => new GridPoint(3 - i, lane),
        Node.Direction.UP => new GridPoint(lane, i),
        _ => new GridPoint(lane, 3 - i),
    };

    static Key KeyOf(Node.Direction dir) => dir switch
    {
        Node.Direction.RIGHT => Key.RightArrow,
        Node.Direction.LEFT => Key.LeftArrow,
        Node.Direction.UP => Key.UpArrow,
        _ => Key.DownArrow,
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void A_line_slides_and_merges_towards_the_wall(Node.Direction dir, string before, string after)
    {
        var start = Parse(before);
        var expected = Parse(after);
        const int lane = 1;
        for (var i = 0; i < 4; i++)
            if (start[i] != 0) Board.PlaceTile(PointOf(dir, i, lane).X, PointOf(dir, i, lane).Y, start[i]);
        // A merge replaces two equal tiles with their sum, so a move leaves the total as it was;
        // only a spawn raises it.
        var totalBefore = Board.total;

        Release(KeyOf(dir));

        // The cells change at once; the views follow when their animations end.
        var got = Enumerable.Range(0, 4).Select(i => Value(PointOf(dir, i, lane).X, PointOf(dir, i, lane).Y)).ToArray();
        Assert.Equal(expected, got);
        Assert.Equal(totalBefore, Board.total);
        // The table itself tells whether a move happens: "2 4 8 16" stays the same, so the board
        // must remain in WAIT and spawn nothing.
        var moved = !start.SequenceEqual(expected);
        Assert.Equal(moved ? Board.State.PROCESSING : Board.State.WAIT, Board.state);

        // Counted from the expected line, before the spawn: "2 2 2 2" becomes two tiles, and three
        // once the new one has come.
        var tilesAfterMove = expected.Count(v => v != 0);
        if (moved) StepUntilWaiting();
        // Gives an unmoved board a frame in which a wrong spawn would show.
        Engine.Step(Frame);
        Assert.Equal(tilesAfterMove + (moved ? 1 : 0), TileCount);
        // The flag marks a tile already merged in this move. Left set, it would block merges in
        // the next one.
        Assert.All(Board.nodeData, n => Assert.False(n.combined));
        AssertViewsMatchCells();
    }

    [Fact]
    public void A_full_board_without_equal_neighbours_ends_the_game_at_the_first_move()
    {
        SetTiles(
            new[] { 2, 4, 2, 4 },
            new[] { 4, 2, 4, 2 },
            new[] { 2, 4, 2, 4 },
            new[] { 4, 2, 4, 2 });
        // Set by hand, so that its fall to false can be seen. IsGameOver reports the stuck board
        // without ending the game; the key release below does that.
        Board.isGameActive = true;
        Assert.True(Board.IsGameOver());

        Release(Key.LeftArrow);

        Assert.False(Board.isGameActive);
        Assert.Equal(Board.State.WAIT, Board.state);
        Assert.Equal(16, TileCount);
    }

    [Fact]
    public void A_full_board_with_one_equal_pair_is_not_over_and_an_empty_board_never_is()
    {
        // The fixture's board has no tiles yet. Empty cells mean the game is not over, though a
        // move has nothing to shift.
        Assert.False(Board.IsGameOver());
        Board.isGameActive = true;
        Release(Key.UpArrow);
        Assert.True(Board.isGameActive);
        Assert.Equal(0, TileCount);

        SetTiles(
            new[] { 2, 4, 2, 4 },
            new[] { 4, 2, 4, 2 },
            new[] { 2, 4, 2, 4 },
            new[] { 4, 2, 4, 4 });
        Assert.False(Board.IsGameOver());
        Release(Key.UpArrow); // the pair lies in a line, so this move moves nothing
        Assert.True(Board.isGameActive);
    }

    [Fact]
    public void Every_tile_merges_at_most_once_across_the_whole_board()
    {
        SetTiles(
            new[] { 2, 2, 4, 8 },
            new[] { 4, 4, 4, 4 },
            new[] { 8, 0, 8, 16 },
            new[] { 2, 2, 2, 0 });
        Release(Key.RightArrow);
        // The upper line shows the rule: 2 2 makes a 4, which stays beside the old 4 instead of
        // making 8. In the third line the new 16 likewise stays beside the old 16, and in the last
        // the pair nearer the wall merges.
        Assert.Equal(new[]
        {
            new[] { 0, 4, 4, 8 },
            new[] { 0, 0, 8, 8 },
            new[] { 0, 0, 16, 16 },
            new[] { 0, 0, 2, 4 },
        }, Cells());
        StepUntilWaiting();
        AssertViewsMatchCells();
    }

    [Fact]
    public void Spawns_land_in_an_empty_cell_with_2_or_4_and_the_score_stays_the_sum_of_the_cells()
    {
        var seen = new HashSet<int>();
        var keys = new[] { Key.LeftArrow, Key.DownArrow, Key.RightArrow, Key.UpArrow };
        // The board starts empty, and a move on an empty board spawns nothing, so the first tile
        // is made here.
        Board.CreateRandom();
        for (var turn = 0; turn < 200 && !Board.IsGameOver(); turn++)
        {
            var tilesBefore = TileCount;
            Release(keys[turn % 4]);
            if (Board.state == Board.State.WAIT)
            {
                Assert.Equal(tilesBefore, TileCount); // nothing moved, nothing spawned
                continue;
            }
            // The tiles have slid but the spawn has not come, so these are the cells it may choose
            // from.
            var afterMove = Board.nodeData.Where(n => n.value is null).Select(n => n.point).ToHashSet();
            var cellsAfterMove = Board.nodeData.ToDictionary(n => n.point, n => n.value);
            Assert.Equal(cellsAfterMove.Values.Sum(v => v ?? 0), Board.total);
            StepUntilWaiting();
            // Nothing else changes a cell between the snapshot and WAIT, so a single differing
            // cell is the spawn.
            var spawned = Board.nodeData.Where(n => n.value != cellsAfterMove[n.point]).ToList();
            var cell = Assert.Single(spawned);
            Assert.Contains(cell.point, afterMove);
            Assert.Contains(cell.value!.Value, new[] { 2, 4 });
            seen.Add(cell.value.Value);
            Assert.Equal($"{Board.total} points", Board.nicknameText!.Text);
            AssertViewsMatchCells();
        }
        // Both values must turn up during the run. The fixture seeds the random source, so the
        // draws are the same in each run.
        Assert.Equal(new[] { 2, 4 }, seen.OrderBy(v => v));
    }

    [Fact]
    public void A_spawn_takes_the_drawn_empty_cell_in_grid_order_and_the_drawn_value()
    {
        // A spawn draws twice: an index among the empty cells, then 0 for a 2 or 1 for a 4. The
        // first spawn picks from 16 cells and the second from 15. The upper bound is exclusive, as
        // in Random.Next.
        var draws = new Queue<(int Max, int Value)>(new[] { (16, 5), (2, 1), (15, 0), (2, 0) });
        Board.randomRange = (min, max) =>
        {
            var (expectedMax, value) = draws.Dequeue();
            Assert.Equal((0, expectedMax), (min, max));
            return value;
        };
        Board.CreateRandom();
        Board.CreateRandom();
        // Cells are numbered line by line from the bottom: index 5 is (1, 1); (0, 0) is first of the rest.
        Assert.Equal(4, Value(1, 1));
        Assert.Equal(2, Value(0, 0));
        Assert.Equal(6, Board.total);
        // No draw is left over, and a further one would have failed on the empty queue.
        Assert.Empty(draws);
    }

    [Fact]
    public void The_grid_starts_at_the_lower_left_and_fills_along_x()
    {
        Assert.Equal(16, Board.nodeData.Count);
        // The x runs fastest: (0, 0) to (3, 0), then (0, 1). Spawn indexes count through this
        // order, so changing it would move the spawns.
        Assert.Equal(
            Enumerable.Range(0, 4).SelectMany(y => Enumerable.Range(0, 4).Select(x => $"({x}, {y})")),
            Board.nodeData.Select(n => n.nodeRectObj!.Name));
        var origin = Board.nodeMap[new GridPoint(0, 0)];
        var right = Board.nodeMap[new GridPoint(1, 0)];
        var up = Board.nodeMap[new GridPoint(0, 1)];
        Assert.True(right.position.X > origin.position.X);
        Assert.Equal(origin.position.Y, right.position.Y);
        Assert.True(up.position.Y > origin.position.Y);
        Assert.True(origin.nodeRectObj!.Rect.ScreenRect.Y < up.nodeRectObj!.Rect.ScreenRect.Y);
        // Links exist exactly for in-grid neighbours.
        Assert.Equal(new GridPoint?[] { new GridPoint(1, 0), null, null, new GridPoint(0, 1) }, origin.linkedNode);
        // Links count from both sides: 4 corners × 2, 8 edge cells × 3 and 4 inner cells × 4 make
        // 8 + 24 + 16 = 48.
        Assert.Equal(48, Board.nodeData.Sum(n => n.linkedNode.Count(l => l is not null)));

        // A tile is placed over its cell.
        var tile = Board.PlaceTile(2, 3, 8);
        Engine.StepFrames(12);
        Assert.Equal(Board.nodeMap[new GridPoint(2, 3)].nodeRectObj!.Rect.ScreenRect, tile.Object.Rect.ScreenRect);
    }

    [Fact]
    public void The_space_bar_clears_the_board_and_rebuilds_an_empty_grid()
    {
        SetTiles(new[] { 2, 4, 0, 0 }, new[] { 0, 0, 0, 8 });
        // Copied before the clear, because the board's lists hold new cells and no tiles
        // afterwards, and the old objects could not be checked.
        var oldCells = Board.nodeData.Select(n => n.nodeRectObj!).ToList();
        var oldTiles = Board.realNodeList.Select(v => v.Object).ToList();

        Release(Key.Space);

        Assert.Contains("Clear!", Log.Infos);
        Assert.Equal(0, Board.total);
        Assert.Equal(0, TileCount);
        Assert.Empty(Board.realNodeList);
        Assert.All(oldCells.Concat(oldTiles), o => Assert.True(o.IsDestroyed));
        Assert.Equal(16, Board.nodeData.Count);
        // Counts the children as well as the list: old cells still attached would make more than
        // 16.
        Assert.Equal(16, Board.emptyNodeRect!.Object.ChildCount);
        Assert.All(Board.nodeData, n => Assert.False(n.nodeRectObj!.IsDestroyed));
        // The clear leaves the tiles' parent hidden, so whoever deals next has to show it again.
        Assert.False(Board.nodeObjects!.IsVisibleSelf);
    }
}
