using Orvane.Json;

namespace Orvane.Models;

public class GetPlayerProfileResult : OrvaneResultCommon
{
    [JsonProperty("clan")]
    public Clan? Clan;
    [JsonProperty("player_profile")]
    public PlayerProfileModel? PlayerProfile;
    [JsonProperty("notifications")]
    public int Notifications;
}
