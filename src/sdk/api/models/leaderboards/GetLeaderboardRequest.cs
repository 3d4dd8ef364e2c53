using Orvane.Json;

namespace Orvane.Models;

/// <summary>Asks for a leaderboard's ranked records.</summary>
public class GetLeaderboardRequest : OrvaneRequestCommon
{
    /// <summary>How many records to return; not sent (a GET carries no body).</summary>
    [JsonProperty("limit")]
    public int? Limit;
    /// <summary>How many records to skip; not sent (a GET carries no body).</summary>
    [JsonProperty("offset")]
    public int Offset;
    /// <summary>The leaderboard; "current" is the game's default one.</summary>
    [JsonProperty("leaderboard_id")]
    public string? LeaderboardId;
}
