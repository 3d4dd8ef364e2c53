using Orvane.Json;

namespace Orvane.Models;

/// <summary>Bans members from a clan.</summary>
public class BanClanMembersRequest : OrvaneRequestCommon
{
    /// <summary>The clan.</summary>
    [JsonProperty("clan_id")]
    public string? ClanId;
    /// <summary>The members to ban.</summary>
    [JsonProperty("player_ids")]
    public List<string>? PlayerIds;
}
