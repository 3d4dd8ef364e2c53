using Orvane.Json;

namespace Orvane.Models;

/// <summary>One member of a clan.</summary>
public class ClanMember : OrvaneBaseModel
{
    /// <summary>The member's profile.</summary>
    [JsonProperty("player_profile")]
    public PlayerProfileModel? PlayerProfile;
    /// <summary>The member's role, such as "member", "officer" or "owner".</summary>
    [JsonProperty("role")]
    public string? Role;
}
