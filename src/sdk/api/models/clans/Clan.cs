using Orvane.Json;

namespace Orvane.Models;

public class Clan : OrvaneBaseModel
{
    [JsonProperty("clan_id")]
    public string? ClanId;
    [JsonProperty("name")]
    public string? Name;
    [JsonProperty("human_uid")]
    public string? HumanUid;
    [JsonProperty("invite_code")]
    public string? InviteCode;
    [JsonProperty("member_count")]
    public int MemberCount;
    [JsonProperty("member_limit")]
    public int MemberLimit;
    [JsonProperty("member_role")]
    public string? MemberRole;
    [JsonProperty("image")]
    public string? Image;
    [JsonProperty("closed")]
    public bool Closed;
    [JsonProperty("members")]
    public List<ClanMember>? Members;
    [JsonProperty("metadata")]
    public Dictionary<string, string?>? Metadata;
}
