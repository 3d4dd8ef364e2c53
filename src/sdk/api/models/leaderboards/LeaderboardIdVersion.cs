using Orvane.Json;

namespace Orvane.Models;

/// <summary>A leaderboard and one of its versions.</summary>
public class LeaderboardIdVersion : OrvaneBaseModel
{
    /// <summary>The leaderboard.</summary>
    [JsonProperty("leaderboard_id")]
    public string? LeaderboardId;
    /// <summary>The version.</summary>
    [JsonProperty("version")]
    public uint Version;
}
