using Orvane.Json;

namespace Orvane.Models;

public class FindOpponentRequest : OrvaneRequestCommon
{
    [JsonProperty("first_bound")]
    public int FirstBound;
    [JsonProperty("leaderboard_id")]
    public string? LeaderboardId;
    [JsonProperty("second_bound")]
    public int SecondBound;
    [JsonProperty("online_only")]
    public bool OnlineOnly;
}
