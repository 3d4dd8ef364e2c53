using Orvane.Json;

namespace Orvane.Models;

public class FindOpponentResult : OrvaneResultCommon
{
    [JsonProperty("record")]
    public LeaderboardRecord? Record;
}
