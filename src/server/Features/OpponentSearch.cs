namespace Orvane.Server.Features;

/// <summary>The rank arithmetic of opponent search, kept apart so it can be checked case by case.</summary>
public static class OpponentSearch
{
    /// <summary>
    /// Picks a rank in [own + first, own + second] (bounds in either order) among ranks 1..count, never
    /// the caller's own; when that window holds nobody else, the rank nearest to it. Null when the board
    /// has nobody but the caller.
    /// </summary>
    public static int? PickRank(int ownRank, bool ownIsRanked, int count, int firstBound, int secondBound, Random random)
    {
        int others = count - (ownIsRanked ? 1 : 0);
        if (others <= 0) return null;
        long lo = (long)ownRank + Math.Min(firstBound, secondBound);
        long hi = (long)ownRank + Math.Max(firstBound, secondBound);
        long from = Math.Max(1, lo), to = Math.Min(count, hi);
        if (from <= to)
        {
            long size = to - from + 1;
            bool ownInside = ownIsRanked && ownRank >= from && ownRank <= to;
            if (size - (ownInside ? 1 : 0) > 0)
            {
                long pick = from + random.NextInt64(size - (ownInside ? 1 : 0));
                if (ownInside && pick >= ownRank) pick++;
                return (int)pick;
            }
        }
        // Nobody else in the window: the nearest rank to it, stepping past the caller's own.
        long target = hi < 1 ? 1 : lo > count ? count : ownRank;
        if (ownIsRanked && target == ownRank)
            target = hi > ownRank || ownRank == 1 ? (ownRank < count ? ownRank + 1 : ownRank - 1) : ownRank - 1;
        return (int)Math.Clamp(target, 1, count);
    }

    /// <summary>
    /// A random offset from the caller's rank within the window, never 0 and never above rank 1; null when
    /// the window holds no such offset. The caller checks that the place exists (the bottom is not known here).
    /// </summary>
    public static int? PickDelta(int ownRank, int firstBound, int secondBound, Random random)
    {
        long lo = Math.Max(Math.Min(firstBound, secondBound), 1L - ownRank);
        long hi = Math.Max(firstBound, secondBound);
        if (lo > hi) return null;
        long size = hi - lo + 1 - (lo <= 0 && hi >= 0 ? 1 : 0);
        if (size <= 0) return null;
        long d = lo + random.NextInt64(size);
        if (lo <= 0 && d >= 0) d++;
        return (int)d;
    }
}
