using Orvane.Json;

namespace Orvane.Models;

/// <summary>Asks for the player's unread notifications.</summary>
public class GetPlayerNotificationsRequest : OrvaneRequestCommon
{
    /// <summary>The player; null means the signed-in player.</summary>
    [JsonProperty("player_id")]
    public string? PlayerId;
}
