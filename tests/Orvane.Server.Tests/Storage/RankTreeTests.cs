using Orvane.Server.Storage.Ranking;

namespace Orvane.Server.Tests.Storage;

/// <summary>The counted tree and a board's ranks against a plain sorted list, through enough changes to split and merge leaves.</summary>
public class RankTreeTests
{
    private static string Id(int i) => i.ToString("x32");

    [Theory]
    [InlineData(5, 3_000)]     // few scores: tie groups of hundreds, times and ids deciding
    [InlineData(100_000, 3_000)]
    public void Places_and_keys_at_places_match_a_sorted_list_through_inserts_and_removals(int scores, int players)
    {
        var random = new Random(scores);
        var tree = new RankTree();
        var list = new List<RankKey>();
        var held = new Dictionary<int, RankKey>();
        void Check()
        {
            list.Sort();
            Assert.Equal(list.Count, tree.Count);
            for (int i = 0; i < list.Count; i += 1 + list.Count / 200)
            {
                Assert.Equal(0, tree.At(i).CompareTo(list[i]));
                Assert.Equal(i, tree.CountAhead(list[i]));
            }
            // A key not held lands where a sorted list would put it.
            var probe = new RankKey(random.Next(scores), random.Next(50), Id(players + 7));
            Assert.Equal(list.Count(k => k.CompareTo(probe) < 0), tree.CountAhead(probe));
            var range = new List<RankKey>();
            int from = list.Count == 0 ? 0 : random.Next(list.Count);
            tree.CopyRange(from, 25, range);
            Assert.Equal(list.Skip(from).Take(25).Select(k => k.PlayerId), range.Select(k => k.PlayerId));
        }
        for (int step = 0; step < 30_000; step++)
        {
            int p = random.Next(players);
            if (held.Remove(p, out var old))
            {
                Assert.True(tree.Remove(old));
                Assert.False(tree.Remove(old));
                list.Remove(old);
            }
            // Removals only, for a while: leaves run low and merge.
            if (step % 10_000 < 7_000)
            {
                var key = new RankKey(random.Next(scores), random.Next(50), Id(p));
                Assert.True(tree.Insert(key));
                Assert.False(tree.Insert(key));
                held[p] = key;
                list.Add(key);
            }
            if (step % 3_000 == 0) Check();
        }
        Check();
        Assert.True(tree.LeafCount > 1);
        foreach (var key in held.Values) Assert.True(tree.Remove(key));
        Assert.Equal(0, tree.Count);
        Assert.Equal(0, tree.CountAhead(new RankKey(1, 1, Id(1))));
    }

    [Fact]
    public void A_board_built_from_unsorted_entries_and_updates_out_of_order_ends_as_stored()
    {
        // Ids of every form: the storage's own (hex), and any other text, which compares as text.
        string[] ids = [Id(3), "zeta", Id(1), "Alpha", Id(2)];
        var keys = ids.Select((id, i) => new RankKey(10, 100, id)).Reverse().ToArray();
        var board = BoardRanks.From(keys, keys.Length);
        Assert.Equal(ids.Order(StringComparer.Ordinal), board.Page(0, 10).Select(e => e.Key.PlayerId));
        // A later best arrives before an earlier one, and one arrives twice: the best is what stays.
        Assert.True(board.Apply("zeta", 30, 300));
        Assert.False(board.Apply("zeta", 20, 200));
        Assert.False(board.Apply("zeta", 30, 300));
        Assert.True(board.Apply("newcomer", 15, 150));
        Assert.Equal(["zeta", "newcomer", Id(1), Id(2), Id(3), "Alpha"], board.Page(0, 10).Select(e => e.Key.PlayerId));
        Assert.Equal([1, 2, 3, 4, 5, 6], board.Page(0, 10).Select(e => e.Rank));
        Assert.Equal((30.0, 300L, 1), board.Find("zeta") is var (k, r) ? (k.Score, k.At, r) : default);
        Assert.Null(board.Find("nobody"));
        Assert.Throws<ArgumentException>(() => BoardRanks.From([new RankKey(1, 1, "a"), new RankKey(2, 2, "a")], 2));
    }
}
