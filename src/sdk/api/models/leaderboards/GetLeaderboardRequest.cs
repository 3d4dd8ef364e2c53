using Orvane.Json;

namespace Orvane.Models;

public class GetLeaderboardRequest : OrvaneRequestCommon
{
    [JsonProperty("limit")]
    public int? Limit;
    [JsonProperty("offset")]
    public int Offset;
    [JsonProperty("leaderboard_id")]
    public string? LeaderboardId;
}
