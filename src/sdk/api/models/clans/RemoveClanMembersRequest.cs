using Orvane.Json;

namespace Orvane.Models;

/// <summary>Removes members from a clan.</summary>
public class RemoveClanMembersRequest : OrvaneRequestCommon
{
    /// <summary>The clan.</summary>
    [JsonProperty("clan_id")]
    public string? ClanId;
    /// <summary>The members to remove.</summary>
    [JsonProperty("player_ids")]
    public List<string>? PlayerIds;
}
