using Orvane.Json;

namespace Orvane.Models;

/// <summary>One ranked entry of a leaderboard.</summary>
public class LeaderboardRecord : OrvaneBaseModel
{
    /// <summary>The clan of the record, on a clan leaderboard or when the player is in one.</summary>
    [JsonProperty("clan")]
    public Clan? Clan;
    /// <summary>The player's clan membership, when the record has one.</summary>
    [JsonProperty("clan_member")]
    public ClanMember? ClanMember;
    /// <summary>The profile of the record's player.</summary>
    [JsonProperty("player_profile")]
    public PlayerProfileModel? PlayerProfile;
    /// <summary>The rank, 1 for the best; 0 when unranked.</summary>
    [JsonProperty("rank")]
    public int Rank;
    /// <summary>The best score.</summary>
    [JsonProperty("score")]
    public double Score;
}
