using Orvane.Json;

namespace Orvane.Models;

public class GetCurrentClanRequest : OrvaneRequestCommon
{
    [JsonProperty("clan_member_offset")]
    public int ClanMemberOffset;
    [JsonProperty("clan_member_limit")]
    public int ClanMemberLimit;
}
