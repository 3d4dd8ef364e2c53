using Orvane.Json;

namespace Orvane.Models;

/// <summary>The opponent found.</summary>
public class FindOpponentResult : OrvaneResultCommon
{
    /// <summary>The opponent's leaderboard record: profile, rank and score.</summary>
    [JsonProperty("record")]
    public LeaderboardRecord? Record;
}
