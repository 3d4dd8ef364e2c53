using Orvane.Json;

namespace Orvane.Models;

/// <summary>Changes a clan's name, openness or member limit.</summary>
public class EditClanRequest : OrvaneRequestCommon
{
    /// <summary>The clan.</summary>
    [JsonProperty("clan_id")]
    public string? ClanId;
    /// <summary>The clan's new name.</summary>
    [JsonProperty("name")]
    public string? Name;
    /// <summary>Whether the clan takes no new members.</summary>
    [JsonProperty("closed")]
    public bool Closed;
    /// <summary>The most members the clan takes.</summary>
    [JsonProperty("member_limit")]
    public int MemberLimit;
}
