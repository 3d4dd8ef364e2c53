using Orvane.Json;

namespace Orvane.Models;

public class GetPlayerNotificationsRequest : OrvaneRequestCommon
{
    [JsonProperty("player_id")]
    public string? PlayerId;
}
