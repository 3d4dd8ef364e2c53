using Orvane.Json;

namespace Orvane.Models;

public class LeaderboardRecord : OrvaneBaseModel
{
    [JsonProperty("clan")]
    public Clan? Clan;
    [JsonProperty("clan_member")]
    public ClanMember? ClanMember;
    [JsonProperty("player_profile")]
    public PlayerProfileModel? PlayerProfile;
    [JsonProperty("rank")]
    public int Rank;
    [JsonProperty("score")]
    public double Score;
}
