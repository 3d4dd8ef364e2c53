namespace Orvane.Server.Storage.Ranking;

/// <summary>
/// Keys in rank order, counted: the number of keys ahead of any key, and the key at any place, in O(log n).
/// A counted B-tree of two levels: sorted leaves of at most <see cref="MaxLeaf"/> keys, and above them a Fenwick
/// tree of the leaves' sizes, so a place is a prefix sum and a key at a place is one descent. A change shifts keys
/// within one leaf (a few kilobytes); a leaf that fills is split and one that runs low is merged with a neighbour,
/// and only then is the list of leaves and its sums rebuilt (once every few hundred changes).
/// Not thread-safe: <see cref="BoardRanks"/> holds the lock.
/// </summary>
public sealed class RankTree
{
    public const int MaxLeaf = 512;
    private const int BuildLeaf = 384, MinLeaf = 64;

    private sealed class Leaf(int capacity)
    {
        public readonly RankKey[] Keys = new RankKey[capacity];
        public int Count;
        public ref RankKey Last => ref Keys[Count - 1];
    }

    private readonly List<Leaf> leaves = [];
    // 1-based Fenwick tree over the leaves' sizes.
    private int[] sums = [0];

    public int Count { get; private set; }

    /// <summary>Leaves in use (for memory reports).</summary>
    public int LeafCount => leaves.Count;

    /// <summary>A tree of <paramref name="keys"/>, which must be in rank order with no key twice.</summary>
    public static RankTree FromSorted(ReadOnlySpan<RankKey> keys)
    {
        var tree = new RankTree();
        for (int i = 1; i < keys.Length; i++)
            if (keys[i - 1].CompareTo(keys[i]) >= 0) throw new ArgumentException("Keys are not in rank order at " + i + ".", nameof(keys));
        for (int at = 0; at < keys.Length; at += BuildLeaf)
        {
            var leaf = new Leaf(MaxLeaf) { Count = Math.Min(BuildLeaf, keys.Length - at) };
            keys.Slice(at, leaf.Count).CopyTo(leaf.Keys);
            tree.leaves.Add(leaf);
        }
        tree.Count = keys.Length;
        tree.Rebuild();
        return tree;
    }

    /// <summary>How many keys rank ahead of <paramref name="key"/> (whether or not it is in the tree).</summary>
    public int CountAhead(in RankKey key)
    {
        if (leaves.Count == 0) return 0;
        int li = LeafFor(key);
        return Prefix(li) + LowerBound(leaves[li], key);
    }

    /// <summary>The key at <paramref name="index"/> (0 is the best).</summary>
    public RankKey At(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        var (li, offset) = Find(index);
        return leaves[li].Keys[offset];
    }

    /// <summary>Up to <paramref name="count"/> keys from <paramref name="index"/> on, in rank order.</summary>
    public void CopyRange(int index, int count, List<RankKey> into)
    {
        if (index < 0 || index >= Count || count <= 0) return;
        var (li, offset) = Find(index);
        for (; li < leaves.Count && count > 0; li++, offset = 0)
            for (var leaf = leaves[li]; offset < leaf.Count && count > 0; offset++, count--)
                into.Add(leaf.Keys[offset]);
    }

    /// <summary>Adds the key; false when it is there already.</summary>
    public bool Insert(in RankKey key)
    {
        if (leaves.Count == 0)
        {
            leaves.Add(new Leaf(MaxLeaf));
            Rebuild();
        }
        int li = LeafFor(key);
        var leaf = leaves[li];
        int pos = LowerBound(leaf, key);
        if (pos < leaf.Count && leaf.Keys[pos].CompareTo(key) == 0) return false;
        Array.Copy(leaf.Keys, pos, leaf.Keys, pos + 1, leaf.Count - pos);
        leaf.Keys[pos] = key;
        leaf.Count++;
        Count++;
        if (leaf.Count == MaxLeaf)
        {
            var upper = new Leaf(MaxLeaf) { Count = MaxLeaf / 2 };
            Array.Copy(leaf.Keys, MaxLeaf / 2, upper.Keys, 0, MaxLeaf / 2);
            Array.Clear(leaf.Keys, MaxLeaf / 2, MaxLeaf / 2);
            leaf.Count = MaxLeaf / 2;
            leaves.Insert(li + 1, upper);
            Rebuild();
        }
        else Add(li, 1);
        return true;
    }

    /// <summary>Takes the key out; false when it is not there.</summary>
    public bool Remove(in RankKey key)
    {
        if (leaves.Count == 0) return false;
        int li = LeafFor(key);
        var leaf = leaves[li];
        int pos = LowerBound(leaf, key);
        if (pos >= leaf.Count || leaf.Keys[pos].CompareTo(key) != 0) return false;
        Array.Copy(leaf.Keys, pos + 1, leaf.Keys, pos, leaf.Count - pos - 1);
        leaf.Count--;
        leaf.Keys[leaf.Count] = default;
        Count--;
        if (leaf.Count == 0)
        {
            leaves.RemoveAt(li);
            Rebuild();
        }
        else if (leaf.Count < MinLeaf && TryMerge(li)) Rebuild();
        else Add(li, -1);
        return true;
    }

    /// <summary>Merges a leaf that ran low into a neighbour with room for it.</summary>
    private bool TryMerge(int li)
    {
        const int fits = MaxLeaf * 3 / 4;
        int into = li > 0 && leaves[li - 1].Count + leaves[li].Count <= fits ? li - 1
            : li + 1 < leaves.Count && leaves[li + 1].Count + leaves[li].Count <= fits ? li : -1;
        if (into < 0) return false;
        Leaf left = leaves[into], right = leaves[into + 1];
        Array.Copy(right.Keys, 0, left.Keys, left.Count, right.Count);
        left.Count += right.Count;
        leaves.RemoveAt(into + 1);
        return true;
    }

    /// <summary>The first leaf whose last key is not ahead of the key; the last leaf when every one is.</summary>
    private int LeafFor(in RankKey key)
    {
        int lo = 0, hi = leaves.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (leaves[mid].Last.CompareTo(key) < 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static int LowerBound(Leaf leaf, in RankKey key)
    {
        int lo = 0, hi = leaf.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (leaf.Keys[mid].CompareTo(key) < 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Keys in the leaves before <paramref name="li"/>.</summary>
    private int Prefix(int li)
    {
        int sum = 0;
        for (int i = li; i > 0; i -= i & -i) sum += sums[i];
        return sum;
    }

    private void Add(int li, int delta)
    {
        for (int i = li + 1; i < sums.Length; i += i & -i) sums[i] += delta;
    }

    /// <summary>The leaf holding place <paramref name="index"/> and the place within it.</summary>
    private (int Leaf, int Offset) Find(int index)
    {
        int pos = 0, rest = index;
        for (int step = HighestBit(leaves.Count); step > 0; step >>= 1)
            if (pos + step < sums.Length && sums[pos + step] <= rest)
            {
                pos += step;
                rest -= sums[pos];
            }
        return (pos, rest);
    }

    private static int HighestBit(int n) => n == 0 ? 0 : 1 << (31 - int.LeadingZeroCount(n));

    private void Rebuild()
    {
        var s = new int[leaves.Count + 1];
        for (int i = 1; i <= leaves.Count; i++) s[i] += leaves[i - 1].Count;
        for (int i = 1; i <= leaves.Count; i++)
        {
            int j = i + (i & -i);
            if (j <= leaves.Count) s[j] += s[i];
        }
        sums = s;
    }
}
