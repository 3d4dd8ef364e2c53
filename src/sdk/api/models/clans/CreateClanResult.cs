using Orvane.Json;

namespace Orvane.Models;

/// <summary>The new clan.</summary>
public class CreateClanResult : OrvaneResultCommon
{
    /// <summary>The clan as created.</summary>
    [JsonProperty("clan")]
    public Clan? Clan;
}
