using Orvane.Json;

namespace Orvane.Models;

public class GetCurrentClanResult : OrvaneResultCommon
{
    [JsonProperty("clan")]
    public Clan? Clan;
}
