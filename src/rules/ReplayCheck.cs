namespace Tavrin.Rules;

/// <summary>
/// Replays a match from its seed, as the game plays it: the board starts with one spawned tile; the moves follow
/// in order, each one changing the board; moves that carry the time of the move before them belong to its turn,
/// and before every other move (and after the last) the turn closes: merged cells are freed and one tile spawns.
/// </summary>
public static class ReplayCheck
{
    const int Cells = Grid.MatchSize * Grid.MatchSize;

    /// <summary>
    /// Checks a reported match: its moves must be possible in the game's own timing and play to the reported
    /// total. A match can end while its last turn still animates, before that turn's spawn, so the total without
    /// the last spawn is accepted too. Allocates nothing.
    /// </summary>
    public static ReplayCheckResult Verify(ulong seed, ReadOnlySpan<ReplayMove> moves, double reportedTotal)
    {
        var played = Play(seed, moves, checkTiming: true, default, out var beforeLastSpawn);
        if (!played.IsOk) return played;
        if (reportedTotal == played.ReplayedTotal || (moves.Length > 0 && reportedTotal == beforeLastSpawn)) return played;
        return played with { Verdict = ReplayVerdict.TotalDiffers };
    }

    /// <summary>
    /// Plays the moves until the first that cannot be played (timing is checked only with
    /// <paramref name="checkTiming"/>). With room in <paramref name="timeline"/> (one point more than moves) it
    /// writes the total from the start and from each move on, each turn counted with its spawn.
    /// </summary>
    internal static ReplayCheckResult Play(ulong seed, ReadOnlySpan<ReplayMove> moves, bool checkTiming,
        Span<TimelinePoint> timeline, out int beforeLastSpawn)
    {
        if (!timeline.IsEmpty && timeline.Length < moves.Length + 1)
            throw new ArgumentException("the timeline needs one point more than there are moves", nameof(timeline));
        Span<int> cells = stackalloc int[Cells];
        Span<bool> combined = stackalloc bool[Cells];
        var draw = new SpawnGenerator(seed);
        SpawnRule.Place(cells, ref draw);
        var total = MoveRules.Total(cells);
        if (!timeline.IsEmpty) timeline[0] = new TimelinePoint(0, total);
        beforeLastSpawn = total;

        var turnAt = -1;        // time of the open turn's moves; -1 before the first move
        var turnFirst = 0;      // index of its first move
        var turnMoves = 0;
        var turnMerged = false;
        for (var i = 0; i < moves.Length; i++)
        {
            var move = moves[i];
            if ((uint)move.Direction > (uint)Direction.UP) return new ReplayCheckResult(ReplayVerdict.BadDirection, i, total);
            if (move.AtMs < 0 || move.AtMs < turnAt) return new ReplayCheckResult(ReplayVerdict.TimesNotIncreasing, i, total);
            if (checkTiming && move.AtMs > MatchTiming.LastMoveMs) return new ReplayCheckResult(ReplayVerdict.AfterEnd, i, total);
            if (move.AtMs == turnAt)
            {
                if (checkTiming && ++turnMoves > MatchTiming.MaxMovesPerTurn) return new ReplayCheckResult(ReplayVerdict.TooSoon, i, total);
            }
            else
            {
                if (turnAt >= 0)
                {
                    // The pulse holds a turn open only where the merged tile stays put: a later move of the same
                    // frame may take it on, and the merge then hands over at once.
                    if (checkTiming && move.AtMs - turnAt < MatchTiming.MinTurnMs(turnMerged && turnMoves == 1))
                        return new ReplayCheckResult(ReplayVerdict.TooSoon, i, total);
                    total = CloseTurn(cells, combined, ref draw);
                    Fill(timeline, moves, turnFirst, i, total);
                }
                turnAt = move.AtMs;
                turnFirst = i;
                turnMoves = 1;
                turnMerged = false;
            }
            if (MoveRules.Apply(cells, combined, Grid.MatchSize, Grid.MatchSize, move.Direction, default) == 0)
                return new ReplayCheckResult(ReplayVerdict.NoEffect, i, total);
            turnMerged = combined.Contains(true);
        }
        if (turnAt >= 0)
        {
            beforeLastSpawn = total;
            total = CloseTurn(cells, combined, ref draw);
            Fill(timeline, moves, turnFirst, moves.Length, total);
        }
        return new ReplayCheckResult(ReplayVerdict.Ok, -1, total);
    }

    // A turn that moved a tile always leaves an empty cell, so its spawn always finds one.
    static int CloseTurn(Span<int> cells, Span<bool> combined, ref SpawnGenerator draw)
    {
        combined.Clear();
        SpawnRule.Place(cells, ref draw);
        return MoveRules.Total(cells);
    }

    static void Fill(Span<TimelinePoint> timeline, ReadOnlySpan<ReplayMove> moves, int first, int end, int total)
    {
        if (timeline.IsEmpty) return;
        for (var i = first; i < end; i++) timeline[i + 1] = new TimelinePoint(moves[i].AtMs, total);
    }
}
