using Orvane.Json;

namespace Orvane.Models;

public class JoinClanResult : OrvaneResultCommon
{
    [JsonProperty("clan")]
    public Clan? Clan;
}
