using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Valto;

namespace Orvane;

/// <summary>
/// The score cache in the stored preference "cachedScores": entries of the form score "|" leaderboard id "|"
/// entry id ",", oldest first. A score stays stored from the moment it is reported until its own reply settles
/// it (taken, or refused), so a game killed at any moment loses none; the backend treats a repeated id as done,
/// so a score sent again after such a kill never counts twice. Scores are written in the invariant culture, and
/// "%", "|" and "," inside an id are escaped ("%25", "%7C", "%2C"), so no locale or id can split an entry.
/// </summary>
public static class ScoreCache
{
    /// <summary>The stored preference that holds the scores waiting to be sent.</summary>
    public const string PreferenceKey = "cachedScores";

    /// <summary>One score waiting to be sent.</summary>
    /// <param name="Score">The score.</param>
    /// <param name="LeaderboardId">The leaderboard it goes to.</param>
    /// <param name="Id">The report id it is sent with, the same at every try, so the backend counts it once.</param>
    public readonly record struct Entry(double Score, string LeaderboardId, string Id);

    // Entries handed over and not yet settled, per store: a second report meanwhile does not send them again.
    private static readonly ConditionalWeakTable<PreferenceStore, List<Entry>> inFlight = new();

    /// <summary>
    /// One entry in the stored form: "score|leaderboard|id,", with "%", "|" and "," in the texts escaped as %25, %7C
    /// and %2C.
    /// </summary>
    public static string FormatEntry(double score, string leaderboardId, string id) =>
        score.ToString(CultureInfo.InvariantCulture) + "|" + Escape(leaderboardId) + "|" + Escape(id) + ",";

    /// <summary>The entries of a stored text; text after the last "," and unreadable pieces are dropped.</summary>
    public static List<Entry> Parse(string? stored)
    {
        var entries = new List<Entry>();
        if (string.IsNullOrEmpty(stored)) return entries;
        foreach (var piece in OrvaneUtil.StringToList(stored, ","))
        {
            var fields = piece.Split('|');
            if (fields.Length < 2 || !double.TryParse(fields[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var score))
            {
                if (piece.Length > 0) Log.Warning("[Orvane] Dropping an unreadable cached score entry.");
                continue;
            }
            var id = fields.Length >= 3 ? Unescape(fields[2]) : Guid.NewGuid().ToString("D");
            entries.Add(new Entry(score, Unescape(fields[1]), id));
        }
        return entries;
    }

    /// <summary>Stores an entry to be sent by a later report.</summary>
    public static void Append(double score, string leaderboardId, string id)
    {
        var stored = Preferences.GetString(PreferenceKey, "");
        Preferences.SetString(PreferenceKey, stored + FormatEntry(score, leaderboardId, id));
    }

    /// <summary>
    /// The stored entries not already on their way, now marked as on their way; they stay stored until
    /// <see cref="Settle"/>. Entries stored without an id get one here, written back, so a re-send carries the same.
    /// </summary>
    internal static List<Entry> TakeUnsent(PreferenceStore store)
    {
        var stored = store.GetString(PreferenceKey, "");
        var entries = Parse(stored);
        var normal = Format(entries);
        if (normal != stored) store.SetString(PreferenceKey, normal);
        // Replays whose score is gone (settled, or a kill between the two writes) go too.
        ScoreReplayCache.KeepOnly(store, entries);

        var sending = InFlight(store);
        var stillOnTheirWay = new List<Entry>(sending);
        var unsent = new List<Entry>();
        foreach (var entry in entries)
        {
            if (!stillOnTheirWay.Remove(entry)) unsent.Add(entry);
        }
        sending.AddRange(unsent);
        return unsent;
    }

    /// <summary>Stores an entry that is being sent now, marked as on its way.</summary>
    internal static void Hold(PreferenceStore store, Entry entry)
    {
        store.SetString(PreferenceKey, store.GetString(PreferenceKey, "") + FormatEntry(entry.Score, entry.LeaderboardId, entry.Id));
        InFlight(store).Add(entry);
    }

    /// <summary>An entry's reply has come: it stays stored for a later report when <paramref name="keep"/>, else it goes.</summary>
    internal static void Settle(PreferenceStore store, Entry entry, bool keep)
    {
        InFlight(store).Remove(entry);
        if (keep) return;
        var entries = Parse(store.GetString(PreferenceKey, ""));
        if (entries.Remove(entry)) store.SetString(PreferenceKey, Format(entries));
        if (!entries.Any(e => e.Id == entry.Id)) ScoreReplayCache.Remove(store, entry.Id);
    }

    private static List<Entry> InFlight(PreferenceStore store) => inFlight.GetValue(store, _ => new List<Entry>());

    private static string Format(List<Entry> entries)
    {
        var text = new StringBuilder();
        foreach (var entry in entries) text.Append(FormatEntry(entry.Score, entry.LeaderboardId, entry.Id));
        return text.ToString();
    }

    // Ids without "%", "|" or "," are written unchanged, so caches written before the escaping read the same.
    private static string Escape(string text) =>
        text.AsSpan().IndexOfAny('%', '|', ',') < 0 ? text : text.Replace("%", "%25").Replace("|", "%7C").Replace(",", "%2C");

    private static string Unescape(string text)
    {
        if (!text.Contains('%')) return text;
        var plain = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '%' && i + 2 < text.Length && DecodePair(text[i + 1], text[i + 2]) is { } c)
            {
                plain.Append(c);
                i += 2;
            }
            else plain.Append(text[i]);
        }
        return plain.ToString();
    }

    /// <summary>Only the three escapes this cache writes are read back; any other "%" is the id's own.</summary>
    private static char? DecodePair(char high, char low) => (high, char.ToUpperInvariant(low)) switch
    {
        ('2', '5') => '%',
        ('7', 'C') => '|',
        ('2', 'C') => ',',
        _ => null,
    };
}
