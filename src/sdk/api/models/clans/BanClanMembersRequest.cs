using Orvane.Json;

namespace Orvane.Models;

public class BanClanMembersRequest : OrvaneRequestCommon
{
    [JsonProperty("clan_id")]
    public string? ClanId;
    [JsonProperty("player_ids")]
    public List<string>? PlayerIds;
}
