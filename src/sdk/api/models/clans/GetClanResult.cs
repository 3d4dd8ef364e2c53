using Orvane.Json;

namespace Orvane.Models;

/// <summary>The clan asked for.</summary>
public class GetClanResult : OrvaneResultCommon
{
    /// <summary>The clan with its members.</summary>
    [JsonProperty("clan")]
    public Clan? Clan;
}
