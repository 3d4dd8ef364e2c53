using Orvane.Json;

namespace Orvane.Models;

public class CreateClanResult : OrvaneResultCommon
{
    [JsonProperty("clan")]
    public Clan? Clan;
}
