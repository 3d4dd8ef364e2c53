using Orvane.Json;

namespace Orvane.Models;

public class CreateClanRequest : OrvaneRequestCommon
{
    [JsonProperty("clan_name")]
    public string? ClanName;
    [JsonProperty("member_limit")]
    public int MemberLimit;
}
