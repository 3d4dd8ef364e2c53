using Orvane.Json;

namespace Orvane.Models;

/// <summary>A player's record on a leaderboard.</summary>
public class GetPlayerRecordResult : OrvaneResultCommon
{
    /// <summary>The record: profile, rank (0 when unranked) and best score.</summary>
    [JsonProperty("record")]
    public LeaderboardRecord? Record;
}
