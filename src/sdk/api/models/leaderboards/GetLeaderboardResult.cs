using Orvane.Json;

namespace Orvane.Models;

public class GetLeaderboardResult : OrvaneResultCommon
{
    [JsonProperty("clan")]
    public bool IsClan;
    [JsonProperty("records")]
    public List<LeaderboardRecord>? Records;
    [JsonProperty("next_reset")]
    public DateTime? NextReset;
    [JsonProperty("version")]
    public int Version;
}
