using Orvane.Json;

namespace Orvane.Models;

/// <summary>Asks for a player's profile.</summary>
public class GetPlayerProfileRequest : OrvaneRequestCommon
{
    /// <summary>The player; null means the signed-in player.</summary>
    [JsonProperty("player_id")]
    public string? PlayerId;
}
