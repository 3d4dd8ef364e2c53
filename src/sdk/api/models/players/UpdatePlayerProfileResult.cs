using Orvane.Json;

namespace Orvane.Models;

public class UpdatePlayerProfileResult : OrvaneResultCommon
{
    [JsonProperty("player_profile")]
    public PlayerProfileModel? PlayerProfile;
}
