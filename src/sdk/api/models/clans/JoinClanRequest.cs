using Orvane.Json;

namespace Orvane.Models;

public class JoinClanRequest : OrvaneRequestCommon
{
    [JsonProperty("invite_code")]
    public string? InviteCode;
}
