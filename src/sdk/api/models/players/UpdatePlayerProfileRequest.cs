using Orvane.Json;

namespace Orvane.Models;

/// <summary>Changes the player's profile.</summary>
public class UpdatePlayerProfileRequest : OrvaneRequestCommon
{
    /// <summary>The player; null means the signed-in player.</summary>
    [JsonProperty("player_id")]
    public string? PlayerId;
    /// <summary>The new nickname.</summary>
    [JsonProperty("nickname")]
    public string? Nickname;
}
