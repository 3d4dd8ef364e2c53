using Orvane.Json;

namespace Orvane.Models;

public class GetClanResult : OrvaneResultCommon
{
    [JsonProperty("clan")]
    public Clan? Clan;
}
