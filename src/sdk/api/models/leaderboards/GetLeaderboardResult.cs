using Orvane.Json;

namespace Orvane.Models;

/// <summary>A leaderboard's ranked records.</summary>
public class GetLeaderboardResult : OrvaneResultCommon
{
    /// <summary>Whether the records rank clans rather than players.</summary>
    [JsonProperty("clan")]
    public bool IsClan;
    /// <summary>The records, best first.</summary>
    [JsonProperty("records")]
    public List<LeaderboardRecord>? Records;
    /// <summary>When the leaderboard is next emptied, if it ever is.</summary>
    [JsonProperty("next_reset")]
    public DateTime? NextReset;
    /// <summary>The leaderboard's version.</summary>
    [JsonProperty("version")]
    public int Version;
}
