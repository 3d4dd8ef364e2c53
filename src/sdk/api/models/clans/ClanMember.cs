using Orvane.Json;

namespace Orvane.Models;

public class ClanMember : OrvaneBaseModel
{
    [JsonProperty("player_profile")]
    public PlayerProfileModel? PlayerProfile;
    [JsonProperty("role")]
    public string? Role;
}
