using Orvane.Json;

namespace Orvane.Models;

/// <summary>A player's profile, with the player's clan.</summary>
public class GetPlayerProfileResult : OrvaneResultCommon
{
    /// <summary>The player's clan, or null.</summary>
    [JsonProperty("clan")]
    public Clan? Clan;
    /// <summary>The profile.</summary>
    [JsonProperty("player_profile")]
    public PlayerProfileModel? PlayerProfile;
    /// <summary>The number of unread notifications of the signed-in player.</summary>
    [JsonProperty("notifications")]
    public int Notifications;
}
