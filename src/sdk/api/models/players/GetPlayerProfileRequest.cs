using Orvane.Json;

namespace Orvane.Models;

public class GetPlayerProfileRequest : OrvaneRequestCommon
{
    [JsonProperty("player_id")]
    public string? PlayerId;
}
