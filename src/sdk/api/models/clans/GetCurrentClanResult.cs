using Orvane.Json;

namespace Orvane.Models;

/// <summary>The player's clan.</summary>
public class GetCurrentClanResult : OrvaneResultCommon
{
    /// <summary>The clan with its members, or null when the player is in none.</summary>
    [JsonProperty("clan")]
    public Clan? Clan;
}
