using Orvane.Json;

namespace Orvane.Models;

/// <summary>Gives a clan member another role.</summary>
public class AssignRoleClanMemberRequest : OrvaneRequestCommon
{
    /// <summary>The clan.</summary>
    [JsonProperty("clan_id")]
    public string? ClanId;
    /// <summary>The member whose role changes.</summary>
    [JsonProperty("player_id")]
    public string? PlayerId;
    /// <summary>The new role, such as "member", "officer" or "owner".</summary>
    [JsonProperty("role")]
    public string? Role;
}
