using Tavrin.Rules;

namespace Tavrin.Rules.Tests;

public class ReplayCheckTests
{
    const ulong KnownSeed = 20270103;

    // A 30-move match, a move every 0.3 s, played out with an independent implementation of the rules and the
    // generator: 92 points when the last turn's spawn came, 96 with it.
    static readonly ReplayMove[] KnownMatch = new (int Dir, int At)[]
    {
        (2, 300), (1, 600), (1, 900), (1, 1200), (1, 1500), (1, 1800), (1, 2100), (2, 2400), (2, 2700), (1, 3000),
        (2, 3300), (0, 3600), (2, 3900), (1, 4200), (1, 4500), (1, 4800), (1, 5100), (1, 5400), (1, 5700), (2, 6000),
        (1, 6300), (1, 6600), (1, 6900), (1, 7200), (1, 7500), (1, 7800), (1, 8100), (2, 8400), (1, 8700), (1, 9000),
    }.Select(m => new ReplayMove((Direction)m.Dir, m.At)).ToArray();

    [Theory]
    [InlineData(96, true)]
    [InlineData(92, true)]   // the match ended while the last turn still animated
    [InlineData(94, false)]
    [InlineData(100, false)]
    [InlineData(1_000_000, false)]
    [InlineData(96.5, false)]
    public void A_replay_verifies_only_with_the_total_it_plays_to(double reported, bool ok)
    {
        var result = ReplayCheck.Verify(KnownSeed, KnownMatch, reported);
        Assert.Equal(ok ? ReplayVerdict.Ok : ReplayVerdict.TotalDiffers, result.Verdict);
        Assert.Equal(96, result.ReplayedTotal);
        Assert.Equal(-1, result.MoveIndex);
    }

    [Fact]
    public void The_same_moves_from_another_seed_do_not_verify()
    {
        Assert.False(ReplayCheck.Verify(KnownSeed + 1, KnownMatch, 96).IsOk);
    }

    [Theory]
    [InlineData(7UL, 2, true)]  // the first tile of seed 7 is a 2
    [InlineData(7UL, 4, false)]
    [InlineData(7UL, 0, false)]
    public void A_match_without_moves_is_worth_its_first_tile(ulong seed, double reported, bool ok)
    {
        Assert.Equal(ok, ReplayCheck.Verify(seed, ReadOnlySpan<ReplayMove>.Empty, reported).IsOk);
    }

    public static TheoryData<string, ReplayMove[], ReplayVerdict, int> Refusals()
    {
        var data = new TheoryData<string, ReplayMove[], ReplayVerdict, int>();
        ReplayMove[] Edit(int index, ReplayMove move)
        {
            var moves = KnownMatch.ToArray();
            moves[index] = move;
            return moves;
        }
        data.Add("direction 4", Edit(3, KnownMatch[3] with { Direction = (Direction)4 }), ReplayVerdict.BadDirection, 3);
        data.Add("direction -1", Edit(0, KnownMatch[0] with { Direction = (Direction)(-1) }), ReplayVerdict.BadDirection, 0);
        data.Add("negative time", Edit(0, KnownMatch[0] with { AtMs = -1 }), ReplayVerdict.TimesNotIncreasing, 0);
        data.Add("time before the move before", Edit(5, KnownMatch[5] with { AtMs = KnownMatch[4].AtMs - 1 }), ReplayVerdict.TimesNotIncreasing, 5);
        data.Add("50 ms after a slide", Edit(5, KnownMatch[5] with { AtMs = KnownMatch[4].AtMs + 50 }), ReplayVerdict.TooSoon, 5);
        data.Add("98 ms after a slide", Edit(5, KnownMatch[5] with { AtMs = KnownMatch[4].AtMs + 98 }), ReplayVerdict.TooSoon, 5);
        data.Add("after the end", KnownMatch.Append(new ReplayMove(Direction.LEFT, MatchTiming.LastMoveMs + 1)).ToArray(), ReplayVerdict.AfterEnd, 30);
        // The match starts with a 2 at (3,0): down changes nothing, which the game never records.
        data.Add("a move that changes nothing", new[] { new ReplayMove(Direction.DOWN, 100) }, ReplayVerdict.NoEffect, 0);
        data.Add("a second move in the frame that changes nothing", new[] { new ReplayMove(Direction.LEFT, 100), new ReplayMove(Direction.LEFT, 100) }, ReplayVerdict.NoEffect, 1);
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Impossible_replays_are_refused_with_the_move_they_fail_at(string what, ReplayMove[] moves, ReplayVerdict verdict, int index)
    {
        var result = ReplayCheck.Verify(KnownSeed, moves, 96);
        Assert.True(result.Verdict == verdict, $"{what}: {result.Verdict}");
        Assert.Equal(index, result.MoveIndex);
        Assert.Contains(index.ToString(), result.Reason);
    }

    [Fact]
    public void An_edited_direction_fails_however_it_fails()
    {
        for (var i = 0; i < KnownMatch.Length; i++)
        {
            foreach (var dir in Enum.GetValues<Direction>().Where(d => d != KnownMatch[i].Direction))
            {
                var moves = KnownMatch.ToArray();
                moves[i] = moves[i] with { Direction = dir };
                var result = ReplayCheck.Verify(KnownSeed, moves, 96);
                // Another direction can happen to end on the same total only with the spawns of another board.
                if (result.IsOk) Assert.Equal(96, result.ReplayedTotal);
                else Assert.Contains(result.Verdict, new[] { ReplayVerdict.NoEffect, ReplayVerdict.TotalDiffers });
            }
        }
    }

    [Fact]
    public void The_wait_after_a_turn_is_the_slide_or_the_slide_and_the_merge_pulse()
    {
        // Merging whenever it can, a move every second: find a turn that merged and one that did not.
        var moves = HonestPlay.Moves(KnownSeed, Enumerable.Range(0, 9).Select(i => i * 1000), HonestPlay.Merges);
        var grid = new Grid();
        var draw = new SpawnGenerator(KnownSeed);
        grid.Spawn(ref draw);
        var merged = new List<bool>();
        foreach (var move in moves)
        {
            grid.Move(move.Direction);
            merged.Add(grid.Combined.Contains(true));
            grid.EndTurn();
            grid.Spawn(ref draw);
        }
        var afterMerge = merged.IndexOf(true);
        var afterSlide = merged.IndexOf(false);
        Assert.True(afterMerge >= 0 && afterMerge + 1 < moves.Count && afterSlide >= 0 && afterSlide + 1 < moves.Count);

        foreach (var (turn, wait) in new[] { (afterMerge, MatchTiming.SlideMs + MatchTiming.MergePulseMs), (afterSlide, MatchTiming.SlideMs) })
        {
            // Only the time of the move after the turn changes, so the board and the total stay those of the match.
            var total = ReplayCheck.Verify(KnownSeed, moves.ToArray(), 0).ReplayedTotal;
            ReplayCheckResult At(int ms)
            {
                var edited = moves.ToArray();
                // Every later move keeps its distance, so only this one wait changes.
                for (var i = turn + 1; i < edited.Length; i++) edited[i] = edited[i] with { AtMs = moves[i].AtMs - moves[turn + 1].AtMs + ms };
                return ReplayCheck.Verify(KnownSeed, edited, total);
            }
            var start = moves[turn].AtMs;
            Assert.Equal(ReplayVerdict.TooSoon, At(start + wait - 2).Verdict);
            Assert.Equal(turn + 1, At(start + wait - 2).MoveIndex);
            Assert.Equal(ReplayVerdict.Ok, At(start + wait - 1).Verdict);
        }
    }

    [Fact]
    public void Moves_of_one_frame_share_a_turn_and_one_spawn()
    {
        // Seed 7 starts with a 2 at (2,1); right then up in the same frame: one spawn (a 4), 6 points.
        var sameFrame = new[] { new ReplayMove(Direction.RIGHT, 0), new ReplayMove(Direction.UP, 0) };
        Assert.True(ReplayCheck.Verify(7, sameFrame, 6).IsOk);
        Assert.Equal(6, ReplayCheck.Verify(7, sameFrame, 0).ReplayedTotal);
        // Apart, each turn spawns: 8 points.
        var apart = new[] { new ReplayMove(Direction.RIGHT, 0), new ReplayMove(Direction.UP, 200) };
        Assert.Equal(8, ReplayCheck.Verify(7, apart, 0).ReplayedTotal);

        // A frame gives at most one swipe and four keys.
        var dirs = new[] { Direction.RIGHT, Direction.UP, Direction.LEFT, Direction.DOWN, Direction.RIGHT, Direction.UP };
        Assert.True(ReplayCheck.Verify(7, dirs[..5].Select(d => new ReplayMove(d, 40)).ToArray(), 6).IsOk);
        var six = ReplayCheck.Verify(7, dirs.Select(d => new ReplayMove(d, 40)).ToArray(), 6);
        Assert.Equal((ReplayVerdict.TooSoon, 5), (six.Verdict, six.MoveIndex));
    }

    [Fact]
    public void A_turn_of_several_moves_is_held_to_the_slide_even_when_it_merged()
    {
        // Seed 2: the second right merges; alone it holds the turn for its pulse, followed by down in the same
        // frame (which may carry the merged tile away, handing the merge over at once) only for the slide.
        var alone = new[] { new ReplayMove(Direction.RIGHT, 100), new ReplayMove(Direction.RIGHT, 300), new ReplayMove(Direction.LEFT, 400) };
        Assert.Equal((ReplayVerdict.TooSoon, 2), (ReplayCheck.Verify(2, alone, 14).Verdict, ReplayCheck.Verify(2, alone, 14).MoveIndex));
        var withDown = new[] { alone[0], alone[1], new ReplayMove(Direction.DOWN, 300), alone[2] };
        Assert.True(ReplayCheck.Verify(2, withDown, 14).IsOk);
    }

    [Fact]
    public void The_timeline_gives_the_total_from_each_move_on()
    {
        var points = ReplayTimeline.Build(KnownSeed, KnownMatch);
        Assert.Equal(KnownMatch.Length + 1, points.Length);
        Assert.Equal(new TimelinePoint(0, 2), points[0]);
        Assert.Equal(KnownMatch.Select(m => m.AtMs), points.Skip(1).Select(p => p.AtMs));
        Assert.Equal(96, points[^1].Total);
        // Every turn adds its spawn, a 2 or a 4.
        Assert.All(points.Zip(points.Skip(1)), pair => Assert.Contains(pair.Second.Total - pair.First.Total, new[] { 2, 4 }));

        Assert.Equal(points[0].Total, ReplayTimeline.TotalAt(points, 299));
        Assert.Equal(points[1].Total, ReplayTimeline.TotalAt(points, 300));
        Assert.Equal(points[1].Total, ReplayTimeline.TotalAt(points, 599));
        Assert.Equal(96, ReplayTimeline.TotalAt(points, 60_000));
        Assert.Equal(0, ReplayTimeline.TotalAt(ReadOnlySpan<TimelinePoint>.Empty, 100));
    }

    [Fact]
    public void A_timeline_stops_before_the_first_move_that_cannot_be_played_and_shares_a_frame_s_turn()
    {
        var broken = KnownMatch.ToArray();
        broken[10] = broken[10] with { Direction = (Direction)9 };
        var points = ReplayTimeline.Build(KnownSeed, broken);
        Assert.Equal(ReplayTimeline.Build(KnownSeed, KnownMatch)[..11], points);

        var sameFrame = ReplayTimeline.Build(7, new[] { new ReplayMove(Direction.RIGHT, 0), new ReplayMove(Direction.UP, 0), new ReplayMove(Direction.LEFT, 300) });
        Assert.Equal(new[] { 2, 6, 6 }, sameFrame.Select(p => p.Total).Take(3));
    }

    [Fact]
    public void Long_honest_matches_verify_whatever_the_seed()
    {
        var times = Enumerable.Range(0, 36).Select(i => i * 250).ToArray();
        for (ulong seed = 1; seed <= 200; seed++)
        {
            var moves = HonestPlay.Moves(seed * 0x9E3779B97F4A7C15UL, times, HonestPlay.Merges).ToArray();
            var total = ReplayTimeline.Build(seed * 0x9E3779B97F4A7C15UL, moves)[^1].Total;
            var result = ReplayCheck.Verify(seed * 0x9E3779B97F4A7C15UL, moves, total);
            Assert.True(result.IsOk, $"seed {seed}: {result.Reason}");
        }
    }
}
