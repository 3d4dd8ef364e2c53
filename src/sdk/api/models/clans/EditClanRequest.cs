using Orvane.Json;

namespace Orvane.Models;

public class EditClanRequest : OrvaneRequestCommon
{
    [JsonProperty("clan_id")]
    public string? ClanId;
    [JsonProperty("name")]
    public string? Name;
    [JsonProperty("closed")]
    public bool Closed;
    [JsonProperty("member_limit")]
    public int MemberLimit;
}
