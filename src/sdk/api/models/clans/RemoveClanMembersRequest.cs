using Orvane.Json;

namespace Orvane.Models;

public class RemoveClanMembersRequest : OrvaneRequestCommon
{
    [JsonProperty("clan_id")]
    public string? ClanId;
    [JsonProperty("player_ids")]
    public List<string>? PlayerIds;
}
