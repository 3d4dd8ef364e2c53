using Tavrin.Rules;
using Valto;

namespace Tavrin.Game.Tests;

/// <summary>
/// A match played on the real board, key by key and frame by frame, against the same moves replayed by the rules
/// alone: the same spawns from the same seed, the same total, and times the replay check accepts.
/// </summary>
public class ReplayThroughBoardTests : BoardFixture
{
    static readonly Key[] Keys = { Key.DownArrow, Key.LeftArrow, Key.RightArrow, Key.UpArrow };

    static Key KeyOf(Rules.Direction dir) => dir switch
    {
        Rules.Direction.RIGHT => Key.RightArrow,
        Rules.Direction.LEFT => Key.LeftArrow,
        Rules.Direction.UP => Key.UpArrow,
        _ => Key.DownArrow,
    };

    /// <summary>The directions that would change the board now, in the order of <see cref="Keys"/>.</summary>
    List<Rules.Direction> Moving() => new[] { Rules.Direction.DOWN, Rules.Direction.LEFT, Rules.Direction.RIGHT, Rules.Direction.UP }
        .Where(d => Board.SyncedRules().Clone().Move(d)).ToList();

    // Frame lengths: steady 60, 30 and 144 a second, and an uneven one (a long frame now and then).
    [Theory]
    [InlineData(1UL, 60, false)]
    [InlineData(0xC0FFEEUL, 30, false)]
    [InlineData(20270103UL, 144, false)]
    [InlineData(987654321UL, 60, true)]
    public void The_board_and_the_rules_play_a_match_to_the_same_total_in_times_the_check_accepts(ulong firstSeed, int fps, bool uneven)
    {
        for (var k = 0UL; k < 5; k++) PlayAndCompare(firstSeed + k, fps, uneven);
    }

    void PlayAndCompare(ulong seed, int fps, bool uneven)
    {
        if (Board.realNodeList.Count > 0) Board.ClearBoard();
        var random = new Random((int)seed);
        float NextFrame() => uneven && random.Next(10) == 0 ? 0.1f + (float)random.NextDouble() * 0.15f : 1f / fps;

        Board.BeginRecording(seed);
        Board.CreateRandom();
        var pairs = 0;
        while (Board.MatchMilliseconds < MatchTiming.MatchMs - 300)
        {
            var moving = Moving();
            if (moving.Count == 0) break;
            // As soon as the turn allows, or a little later; now and then two keys in one frame.
            for (var wait = random.Next(4); wait > 0; wait--) Engine.Step(NextFrame());
            Engine.Input.TapKey(KeyOf(moving[random.Next(moving.Count)]));
            if (random.Next(5) == 0)
            {
                Engine.Input.TapKey(Keys[random.Next(Keys.Length)]);
                pairs++;
            }
            Engine.Step(NextFrame());
            var beforeSpawn = Board.total;
            // The match may end while this turn animates, before its spawn.
            var open = ReplayCheck.Verify(seed, Board.recordedMoves.ToArray(), beforeSpawn);
            Assert.True(open.IsOk, open.Reason + " after " + string.Join(", ", Board.recordedMoves));
            for (var i = 0; i < 200 && Board.state != Board.State.WAIT; i++) Engine.Step(NextFrame());
            Assert.Equal(Board.State.WAIT, Board.state);
        }
        var moves = Board.recordedMoves.ToArray();
        Board.EndRecording();

        Assert.True(moves.Length >= 20, $"only {moves.Length} moves");
        Assert.True(pairs > 0);
        var check = ReplayCheck.Verify(seed, moves, Board.total);
        Assert.True(check.IsOk, check.Reason);
        Assert.Equal(Board.total, check.ReplayedTotal);
        Assert.Equal(Board.total, ReplayTimeline.Build(seed, moves)[^1].Total);

        // The rules alone, from the seed, give the board's cells too.
        var grid = new Grid();
        var draw = new SpawnGenerator(seed);
        grid.Spawn(ref draw);
        for (var i = 0; i < moves.Length; i++)
        {
            Assert.True(grid.Move(moves[i].Direction));
            if (i + 1 < moves.Length && moves[i + 1].AtMs == moves[i].AtMs) continue;
            grid.EndTurn();
            grid.Spawn(ref draw);
        }
        Assert.Equal(grid.ToLines(), Cells().Select(line => string.Join(' ', line)));
    }

    [Fact]
    public void Only_moves_that_change_the_board_are_recorded_and_one_frame_s_moves_share_its_time()
    {
        Board.BeginRecording(7); // seed 7 starts with a 2 at (2,1)
        Board.CreateRandom();
        Assert.Equal(2, Value(2, 1));
        Engine.StepFrames(10);
        Engine.Input.TapKey(Key.RightArrow);
        Engine.Input.TapKey(Key.UpArrow);
        Engine.Step(Frame);
        StepUntilWaiting();
        Release(Key.UpArrow); // the 2 is in the top right corner now and the 4 spawned beside it: up moves nothing
        Assert.Equal(Board.State.WAIT, Board.state);

        Assert.Equal(new[] { Rules.Direction.RIGHT, Rules.Direction.UP }, Board.recordedMoves.Select(m => m.Direction));
        Assert.Equal(Board.recordedMoves[0].AtMs, Board.recordedMoves[1].AtMs);
        Assert.InRange(Board.recordedMoves[0].AtMs, 160, 190); // 11 frames of 1/60 s after the start
        Assert.Equal(6, Board.total);
        Assert.True(ReplayCheck.Verify(7, Board.recordedMoves.ToArray(), 6).IsOk);
    }

    [Fact]
    public void A_pause_does_not_count_in_the_match_s_clock()
    {
        Board.BeginRecording(7);
        Board.CreateRandom();
        Engine.StepFrames(30);
        Engine.SetPaused(true);
        Engine.StepFrames(600);
        Engine.SetPaused(false);
        Release(Key.LeftArrow);
        Assert.InRange(Board.recordedMoves.Single().AtMs, 490, 520);
    }
}
