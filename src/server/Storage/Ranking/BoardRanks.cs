using Orvane.Server.Features;

namespace Orvane.Server.Storage.Ranking;

/// <summary>
/// One board's ranks in memory: every entry's key in a <see cref="RankTree"/> and each player's current key, so a
/// rank, the entry at a rank and an opponent pick cost O(log n) whatever the board's size, its score range or its
/// ties. A copy of the stored board, never the record: it is rebuilt from storage and follows committed reports.
/// Reads share a lock and a change takes it alone, so searches, most of the calls, never wait for each other (with one
/// plain lock, a thread preempted while holding it stalled all the others).
/// </summary>
public sealed class BoardRanks
{
    private readonly ReaderWriterLockSlim gate = new(LockRecursionPolicy.NoRecursion);
    private readonly RankTree tree;
    private readonly Dictionary<PlayerKey, (double Score, long At)> players;

    private BoardRanks(RankTree tree, Dictionary<PlayerKey, (double, long)> players)
    {
        this.tree = tree;
        this.players = players;
    }

    /// <summary>
    /// The board of <paramref name="entries"/>, one per player. When they come in rank order the tree is built
    /// leaf by leaf; otherwise they are sorted first.
    /// </summary>
    public static BoardRanks From(RankKey[] entries, int count)
    {
        var span = entries.AsSpan(0, count);
        bool sorted = true;
        for (int i = 1; i < span.Length && sorted; i++) sorted = span[i - 1].CompareTo(span[i]) < 0;
        if (!sorted) span.Sort();
        var players = new Dictionary<PlayerKey, (double, long)>(count);
        foreach (ref readonly var key in span) players[key.Player] = (key.Score, key.At);
        if (players.Count != count) throw new ArgumentException("A player holds more than one entry.", nameof(entries));
        return new BoardRanks(RankTree.FromSorted(span), players);
    }

    public static BoardRanks Empty() => new(new RankTree(), new Dictionary<PlayerKey, (double, long)>());

    public int Count { get { gate.EnterReadLock(); try { return tree.Count; } finally { gate.ExitReadLock(); } } }

    /// <summary>Leaves of the tree (for memory reports).</summary>
    public int LeafCount { get { gate.EnterReadLock(); try { return tree.LeafCount; } finally { gate.ExitReadLock(); } } }

    /// <summary>
    /// Takes a stored best score: the player's key moves when the score beats the one held, else nothing changes.
    /// Stored bests only ever rise, so updates may come twice or out of order and the board still ends as stored.
    /// </summary>
    public bool Apply(string playerId, double score, long at)
    {
        var player = PlayerKey.Of(playerId);
        gate.EnterWriteLock();
        try
        {
            if (players.TryGetValue(player, out var held))
            {
                if (score <= held.Score) return false;
                tree.Remove(new RankKey(held.Score, held.At, player));
            }
            players[player] = (score, at);
            tree.Insert(new RankKey(score, at, player));
            return true;
        }
        finally { gate.ExitWriteLock(); }
    }

    /// <summary>The player's key and rank (1 is the best), or null when the player has no entry.</summary>
    public (RankKey Key, int Rank)? Find(string playerId)
    {
        var player = PlayerKey.Of(playerId);
        gate.EnterReadLock();
        try
        {
            if (!players.TryGetValue(player, out var held)) return null;
            var key = new RankKey(held.Score, held.At, player);
            return (key, tree.CountAhead(key) + 1);
        }
        finally { gate.ExitReadLock(); }
    }

    /// <summary>The rank an entry with this key has (1 + the entries ahead of it), held or not.</summary>
    public int RankOf(in RankKey key)
    {
        gate.EnterReadLock();
        try { return tree.CountAhead(key) + 1; }
        finally { gate.ExitReadLock(); }
    }

    /// <summary>Entries from rank <paramref name="offset"/> + 1 on, with their ranks.</summary>
    public List<(RankKey Key, int Rank)> Page(int offset, int limit)
    {
        var keys = new List<RankKey>(Math.Clamp(limit, 0, 256));
        gate.EnterReadLock();
        try { tree.CopyRange(offset, limit, keys); }
        finally { gate.ExitReadLock(); }
        var page = new List<(RankKey, int)>(keys.Count);
        for (int i = 0; i < keys.Count; i++) page.Add((keys[i], offset + 1 + i));
        return page;
    }

    /// <summary>
    /// An opponent for the player as <see cref="OpponentSearch.PickRank"/> picks it, read under one lock so the
    /// choice is made on one view of the board; null when nobody else is on it.
    /// </summary>
    public (RankKey Key, int Rank)? PickOpponent(string playerId, int firstBound, int secondBound, long draw)
    {
        var player = PlayerKey.Of(playerId);
        gate.EnterReadLock();
        try
        {
            bool ranked = players.TryGetValue(player, out var held);
            int own = ranked ? tree.CountAhead(new RankKey(held.Score, held.At, player)) + 1 : tree.Count + 1;
            if (OpponentSearch.PickRank(own, ranked, tree.Count, firstBound, secondBound, Math.Max(0, draw)) is not int rank) return null;
            return (tree.At(rank - 1), rank);
        }
        finally { gate.ExitReadLock(); }
    }
}
