using Orvane.Json;

namespace Orvane.Models;

/// <summary>The changed profile.</summary>
public class UpdatePlayerProfileResult : OrvaneResultCommon
{
    /// <summary>The profile as it is now.</summary>
    [JsonProperty("player_profile")]
    public PlayerProfileModel? PlayerProfile;
}
