using Orvane.Json;

namespace Orvane.Models;

/// <summary>A group of players with a member limit, an invite code and member roles.</summary>
public class Clan : OrvaneBaseModel
{
    /// <summary>The clan's id.</summary>
    [JsonProperty("clan_id")]
    public string? ClanId;
    /// <summary>The clan's name.</summary>
    [JsonProperty("name")]
    public string? Name;
    /// <summary>The clan's readable id, unique like its id.</summary>
    [JsonProperty("human_uid")]
    public string? HumanUid;
    /// <summary>The code that lets a player join the clan; sent to members only.</summary>
    [JsonProperty("invite_code")]
    public string? InviteCode;
    /// <summary>The number of members.</summary>
    [JsonProperty("member_count")]
    public int MemberCount;
    /// <summary>The most members the clan takes.</summary>
    [JsonProperty("member_limit")]
    public int MemberLimit;
    /// <summary>The signed-in player's role in the clan; null when not a member.</summary>
    [JsonProperty("member_role")]
    public string? MemberRole;
    /// <summary>The address of the clan's picture.</summary>
    [JsonProperty("image")]
    public string? Image;
    /// <summary>Whether the clan takes no new members.</summary>
    [JsonProperty("closed")]
    public bool Closed;
    /// <summary>The members, one page of them as the request asked.</summary>
    [JsonProperty("members")]
    public List<ClanMember>? Members;
    /// <summary>Values the game stores with the clan.</summary>
    [JsonProperty("metadata")]
    public Dictionary<string, string?>? Metadata;
}
