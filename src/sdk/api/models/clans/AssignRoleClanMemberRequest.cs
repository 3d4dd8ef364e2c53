using Orvane.Json;

namespace Orvane.Models;

public class AssignRoleClanMemberRequest : OrvaneRequestCommon
{
    [JsonProperty("clan_id")]
    public string? ClanId;
    [JsonProperty("player_id")]
    public string? PlayerId;
    [JsonProperty("role")]
    public string? Role;
}
