using Orvane.Json;

namespace Orvane.Models;

public class LeaderboardIdVersion : OrvaneBaseModel
{
    [JsonProperty("leaderboard_id")]
    public string? LeaderboardId;
    [JsonProperty("version")]
    public uint Version;
}
