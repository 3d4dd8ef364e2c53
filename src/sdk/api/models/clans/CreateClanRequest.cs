using Orvane.Json;

namespace Orvane.Models;

/// <summary>Creates a clan with the player as its owner.</summary>
public class CreateClanRequest : OrvaneRequestCommon
{
    /// <summary>The clan's name.</summary>
    [JsonProperty("clan_name")]
    public string? ClanName;
    /// <summary>The most members the clan takes.</summary>
    [JsonProperty("member_limit")]
    public int MemberLimit;
}
