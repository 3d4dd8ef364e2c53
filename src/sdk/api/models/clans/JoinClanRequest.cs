using Orvane.Json;

namespace Orvane.Models;

/// <summary>Joins a clan by its invite code.</summary>
public class JoinClanRequest : OrvaneRequestCommon
{
    /// <summary>The clan's invite code.</summary>
    [JsonProperty("invite_code")]
    public string? InviteCode;
}
