using Orvane.Models;
using Valto;

namespace Orvane;

/// <summary>
/// The replays of cached scores, beside the score cache ("cachedScores", whose format stays as it is): one stored
/// preference per score, "cachedScoreReplay." + the cache entry's id, holding the match id and the replay as JSON. A
/// score reported offline, or one still on its way when the game ends, is so sent later with its replay, also after a
/// restart. A replay goes when its score settles; one whose score is no longer cached is dropped at the next send.
/// </summary>
public static class ScoreReplayCache
{
    /// <summary>What every replay's preference key begins with; the cache entry's id follows.</summary>
    public const string KeyPrefix = "cachedScoreReplay.";

    /// <summary>Stores the match id and replay of the cache entry <paramref name="entryId"/>.</summary>
    public static void Put(PreferenceStore store, string entryId, string? matchId, MatchReplay? replay)
    {
        var stored = new StoredMatch { MatchId = matchId, Replay = replay };
        if (OrvaneSerializer.Current.SerializeObject(stored) is { } json) store.SetString(KeyPrefix + entryId, json);
    }

    /// <summary>
    /// The report of the cache entry: a <see cref="ReportMatchScoreRequest"/> carrying its stored match id and replay
    /// when it has them, else a plain <see cref="ReportScoreRequest"/>.
    /// </summary>
    public static ReportScoreRequest RequestFor(PreferenceStore store, ScoreCache.Entry entry)
    {
        var stored = Get(store, entry.Id);
        if (stored == null) return new ReportScoreRequest { Score = entry.Score, LeaderboardId = entry.LeaderboardId, Id = entry.Id };
        return new ReportMatchScoreRequest
        {
            Score = entry.Score, LeaderboardId = entry.LeaderboardId, Id = entry.Id, MatchId = stored.MatchId, Replay = stored.Replay,
        };
    }

    /// <summary>Removes the entry's replay, if it has one.</summary>
    public static void Remove(PreferenceStore store, string entryId)
    {
        if (store.HasKey(KeyPrefix + entryId)) store.DeleteKey(KeyPrefix + entryId);
    }

    /// <summary>Removes every stored replay whose cache entry is not among <paramref name="entries"/>.</summary>
    internal static void KeepOnly(PreferenceStore store, IEnumerable<ScoreCache.Entry> entries)
    {
        var ids = new HashSet<string>(entries.Select(e => KeyPrefix + e.Id), StringComparer.Ordinal);
        foreach (var key in store.Keys.Where(k => k.StartsWith(KeyPrefix, StringComparison.Ordinal) && !ids.Contains(k)).ToList())
            store.DeleteKey(key);
    }

    private static StoredMatch? Get(PreferenceStore store, string entryId)
    {
        var key = KeyPrefix + entryId;
        if (!store.HasKey(key)) return null;
        try
        {
            return OrvaneSerializer.Current.DeserializeObject<StoredMatch>(store.GetString(key));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Unreadable: the score still goes, without its replay (a verifying leaderboard then refuses it).
            Log.Warning("[Orvane] Dropping an unreadable cached replay.");
            store.DeleteKey(key);
            return null;
        }
    }

    /// <summary>The stored form of one replay.</summary>
    internal sealed class StoredMatch : OrvaneBaseModel
    {
        [Json.JsonProperty("match_id")] public string? MatchId;
        [Json.JsonProperty("replay")] public MatchReplay? Replay;
    }
}
