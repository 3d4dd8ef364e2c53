using Orvane.Json;

namespace Orvane.Models;

public class UpdatePlayerProfileRequest : OrvaneRequestCommon
{
    [JsonProperty("player_id")]
    public string? PlayerId;
    [JsonProperty("nickname")]
    public string? Nickname;
}
