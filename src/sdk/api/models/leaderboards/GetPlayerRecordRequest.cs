using Orvane.Json;

namespace Orvane.Models;

public class GetPlayerRecordRequest : OrvaneRequestCommon
{
    [JsonProperty("player_id")]
    public string? PlayerId;
    [JsonProperty("leaderboard_id")]
    public string? LeaderboardId;
    [JsonProperty("leaderboard_id_version")]
    public LeaderboardIdVersion? LeaderboardIdVersion;
    [JsonProperty("sub_section")]
    public string? LevelId;
}
