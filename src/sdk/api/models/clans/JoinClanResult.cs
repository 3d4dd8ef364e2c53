using Orvane.Json;

namespace Orvane.Models;

/// <summary>The clan joined.</summary>
public class JoinClanResult : OrvaneResultCommon
{
    /// <summary>The clan the player is now a member of.</summary>
    [JsonProperty("clan")]
    public Clan? Clan;
}
