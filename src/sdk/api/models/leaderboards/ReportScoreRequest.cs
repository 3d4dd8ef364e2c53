using Orvane.Json;

namespace Orvane.Models;

public class ReportScoreRequest : OrvaneRequestCommon
{
    [JsonProperty("id")]
    public string? Id;
    [JsonProperty("leaderboard_id")]
    public string? LeaderboardId;
    [JsonProperty("score")]
    public double Score;
    [JsonProperty("sub_section")]
    public string? LevelId;
}
