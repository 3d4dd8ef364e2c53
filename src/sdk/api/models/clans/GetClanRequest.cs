using Orvane.Json;

namespace Orvane.Models;

/// <summary>Asks for a clan by id.</summary>
public class GetClanRequest : OrvaneRequestCommon
{
    /// <summary>The clan.</summary>
    [JsonProperty("clan_id")]
    public string? ClanId;
    /// <summary>How many members to skip; not sent (a GET carries no body).</summary>
    [JsonProperty("clan_member_offset")]
    public int ClanMemberOffset;
    /// <summary>How many members to return; not sent (a GET carries no body).</summary>
    [JsonProperty("clan_member_limit")]
    public int ClanMemberLimit;
}
