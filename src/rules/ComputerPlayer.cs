namespace Tavrin.Rules;

/// <summary>
/// A computer player that plays a match by the rules at a person's pace, so its score is one a person could reach
/// and its replay verifies like a person's. The pace is the player's own (a mean time between moves in
/// 0.3–0.8 s, each gap varied by ±<see cref="Jitter"/>, never under <see cref="FastestGapMs"/>); the direction is,
/// with the player's care, the one that leaves the most empty cells (ties: the one that keeps the largest tile in a
/// corner), otherwise any direction that moves something. Pure and repeatable: the same seeds give the same match.
/// </summary>
public static class ComputerPlayer
{
    /// <summary>The quickest a person repeats a move: one slide and the frames to see it end (about 0.27 s).</summary>
    public const int FastestGapMs = 270;

    /// <summary>How far one gap strays from the player's mean, either way.</summary>
    public const double Jitter = 0.25;

    /// <summary>
    /// A spread of skill, drawn from <paramref name="draw"/>: the mean gap runs from 0.3 to 0.8 s, most players
    /// nearer the quick end (the median is 0.4 s, a new player's pace, so such a player wins about half their matches
    /// against a random computer player); care runs from 0.3 to 0.9.
    /// </summary>
    public static ComputerSkill SkillOf(ulong draw)
    {
        var random = new SpawnGenerator(draw);
        double pace = Unit(ref random), care = Unit(ref random);
        return new ComputerSkill(300 + 500 * Math.Pow(pace, MedianShape), 0.3 + 0.6 * care);
    }

    // 300 + 500 × 0.5^k = 400 ms at the median: k = log2(5).
    static readonly double MedianShape = Math.Log2(5);

    /// <summary>
    /// Plays a match dealt from <paramref name="seed"/> (the board's spawns); <paramref name="styleSeed"/> drives the
    /// player's own choices and pace. The match ends at the countdown's end, or when no move is left.
    /// </summary>
    public static ComputerMatch Play(ulong seed, ComputerSkill skill, ulong styleSeed)
    {
        const int side = Grid.MatchSize, count = side * side;
        Span<int> cells = stackalloc int[count];
        Span<bool> combined = stackalloc bool[count];
        Span<int> trial = stackalloc int[count];
        Span<bool> trialCombined = stackalloc bool[count];
        Span<Direction> legal = stackalloc Direction[4];
        Span<int> value = stackalloc int[4];
        var spawns = new SpawnGenerator(seed);
        var style = new SpawnGenerator(styleSeed);
        SpawnRule.Place(cells, ref spawns);
        var moves = new List<ReplayMove>(32);
        double at = 0;
        while (true)
        {
            at += Math.Max(FastestGapMs, skill.MeanGapMs * (1 + Jitter * (2 * Unit(ref style) - 1)));
            if (at > MatchTiming.MatchMs) break;
            // Each direction tried on a copy: whether it moves anything, and how it leaves the board.
            int options = 0, bestValue = int.MinValue;
            for (var d = Direction.RIGHT; d <= Direction.UP; d++)
            {
                cells.CopyTo(trial);
                combined.CopyTo(trialCombined);
                if (MoveRules.Apply(trial, trialCombined, side, side, d, default) == 0) continue;
                legal[options] = d;
                value[options] = SpawnRule.EmptyCount(trial) * 2 + (LargestInCorner(trial, side) ? 1 : 0);
                bestValue = Math.Max(bestValue, value[options]);
                options++;
            }
            if (options == 0) break;
            Direction dir;
            if (Unit(ref style) < skill.Care)
            {
                // The move that leaves the most room; among equals, one that keeps the largest tile in a corner, then any.
                int best = 0;
                for (int i = 0; i < options; i++) if (value[i] == bestValue) legal[best++] = legal[i];
                dir = legal[style.Below(best)];
            }
            else dir = legal[style.Below(options)];
            MoveRules.Apply(cells, combined, side, side, dir, default);
            combined.Clear();
            SpawnRule.Place(cells, ref spawns);
            moves.Add(new ReplayMove(dir, (int)at));
        }
        return new ComputerMatch(moves.ToArray(), MoveRules.Total(cells));
    }

    static bool LargestInCorner(ReadOnlySpan<int> cells, int side)
    {
        var largest = 0;
        foreach (var v in cells) largest = Math.Max(largest, v);
        return cells[0] == largest || cells[side - 1] == largest || cells[(side - 1) * side] == largest || cells[side * side - 1] == largest;
    }

    /// <summary>A uniform number in [0, 1).</summary>
    static double Unit(ref SpawnGenerator random) => (random.Next() >> 11) * (1.0 / (1UL << 53));
}
