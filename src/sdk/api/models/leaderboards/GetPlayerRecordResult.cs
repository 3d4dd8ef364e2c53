using Orvane.Json;

namespace Orvane.Models;

public class GetPlayerRecordResult : OrvaneResultCommon
{
    [JsonProperty("record")]
    public LeaderboardRecord? Record;
}
