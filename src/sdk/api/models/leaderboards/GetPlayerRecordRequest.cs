using Orvane.Json;

namespace Orvane.Models;

/// <summary>Asks for a player's record on a leaderboard.</summary>
public class GetPlayerRecordRequest : OrvaneRequestCommon
{
    /// <summary>The player; null means the signed-in player.</summary>
    [JsonProperty("player_id")]
    public string? PlayerId;
    /// <summary>The leaderboard; "current" is the game's default one.</summary>
    [JsonProperty("leaderboard_id")]
    public string? LeaderboardId;
    /// <summary>A leaderboard and version together; not sent (a GET carries no body).</summary>
    [JsonProperty("leaderboard_id_version")]
    public LeaderboardIdVersion? LeaderboardIdVersion;
    /// <summary>A section of the leaderboard, such as a level; null for the whole board.</summary>
    [JsonProperty("sub_section")]
    public string? LevelId;
}
