using Orvane.Json;

namespace Orvane.Models;

/// <summary>One score for a leaderboard.</summary>
public class ReportScoreRequest : OrvaneRequestCommon
{
    /// <summary>
    /// The report's id, made when null; the backend counts a repeated id once, so a re-sent score never counts twice.
    /// </summary>
    [JsonProperty("id")]
    public string? Id;
    /// <summary>The leaderboard; null is reported to "current", the game's default one.</summary>
    [JsonProperty("leaderboard_id")]
    public string? LeaderboardId;
    /// <summary>The score.</summary>
    [JsonProperty("score")]
    public double Score;
    /// <summary>A section of the leaderboard, such as a level; null for the whole board.</summary>
    [JsonProperty("sub_section")]
    public string? LevelId;
}
