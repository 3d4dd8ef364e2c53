using Orvane.Json;

namespace Orvane.Models;

/// <summary>Asks for the player's own clan.</summary>
public class GetCurrentClanRequest : OrvaneRequestCommon
{
    /// <summary>How many members to skip; not sent (a GET carries no body).</summary>
    [JsonProperty("clan_member_offset")]
    public int ClanMemberOffset;
    /// <summary>How many members to return; not sent (a GET carries no body).</summary>
    [JsonProperty("clan_member_limit")]
    public int ClanMemberLimit;
}
