using System.Globalization;

namespace Orvane;

/// <summary>
/// The offline score cache in the stored preference "cachedScores": entries of the form
/// score "|" leaderboard id "|" entry id ",", oldest first. Scores are written and read in the
/// invariant culture, so no device locale can turn a score into something that splits or misreads.
/// </summary>
public static class ScoreCache
{
    public const string PreferenceKey = "cachedScores";

    public readonly record struct Entry(double Score, string LeaderboardId, string Id);

    public static string FormatEntry(double score, string leaderboardId, string id) =>
        score.ToString(CultureInfo.InvariantCulture) + "|" + leaderboardId + "|" + id + ",";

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
                if (piece.Length > 0) Valto.Log.Warning("[Orvane] Dropping an unreadable cached score entry.");
                continue;
            }
            var id = fields.Length >= 3 ? fields[2] : Guid.NewGuid().ToString("D");
            entries.Add(new Entry(score, fields[1], id));
        }
        return entries;
    }

    public static void Append(double score, string leaderboardId, string id)
    {
        var stored = Valto.Preferences.GetString(PreferenceKey, "");
        Valto.Preferences.SetString(PreferenceKey, stored + FormatEntry(score, leaderboardId, id));
    }

    /// <summary>Reads the cache and empties it at once.</summary>
    public static List<Entry> TakeAll()
    {
        var stored = Valto.Preferences.GetString(PreferenceKey, "");
        Valto.Preferences.SetString(PreferenceKey, "");
        return Parse(stored);
    }
}
