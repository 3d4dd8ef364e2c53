using Orvane.Json;

namespace Orvane.Models;

public class GetClanRequest : OrvaneRequestCommon
{
    [JsonProperty("clan_id")]
    public string? ClanId;
    [JsonProperty("clan_member_offset")]
    public int ClanMemberOffset;
    [JsonProperty("clan_member_limit")]
    public int ClanMemberLimit;
}
