namespace Tavrin.Rules;

/// <summary>A replay's total over time, for showing an opponent's score rising as it rose in their own match.</summary>
public static class ReplayTimeline
{
    /// <summary>
    /// The total from the start (time 0, the first tile) and from each move on, each turn counted with its spawn.
    /// The points end at the first move that cannot be played; the timing is not checked here.
    /// </summary>
    public static TimelinePoint[] Build(ulong seed, ReadOnlySpan<ReplayMove> moves)
    {
        var points = new TimelinePoint[moves.Length + 1];
        var played = ReplayCheck.Play(seed, moves, checkTiming: false, points, out _);
        // Every prefix of the moves before the first bad one plays, so the points are those of that prefix.
        return played.IsOk ? points : Build(seed, moves[..played.MoveIndex]);
    }

    /// <summary>The total at <paramref name="atMs"/>: that of the last point not after it (the first point's before it).</summary>
    public static int TotalAt(ReadOnlySpan<TimelinePoint> points, int atMs)
    {
        if (points.IsEmpty) return 0;
        int low = 0, high = points.Length - 1;
        // Points are in time order; find the last one at or before atMs.
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (points[mid].AtMs <= atMs) low = mid;
            else high = mid - 1;
        }
        return points[low].Total;
    }
}
