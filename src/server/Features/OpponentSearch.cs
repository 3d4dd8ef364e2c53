namespace Orvane.Server.Features;

/// <summary>
/// The rank arithmetic of opponent search, stated once in C# so it can be checked case by case; the storage's
/// ranks in memory pick with it (<c>BoardRanks.PickOpponent</c>), and the storage tests hold the two together.
/// </summary>
public static class OpponentSearch
{
    /// <summary>
    /// Picks a rank in [own + first, own + second] (bounds in either order) among ranks 1..count, never
    /// the caller's own; when that window holds nobody else, the rank nearest to it. <paramref name="draw"/>
    /// (0 or more) chooses among the ranks of the window: the (draw mod size)-th. Null when the board
    /// has nobody but the caller.
    /// </summary>
    public static int? PickRank(int ownRank, bool ownIsRanked, int count, int firstBound, int secondBound, long draw)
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
                long pick = from + draw % (size - (ownInside ? 1 : 0));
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
}
