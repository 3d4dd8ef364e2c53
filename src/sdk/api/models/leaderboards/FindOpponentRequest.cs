using Orvane.Json;

namespace Orvane.Models;

/// <summary>Asks for an opponent from a leaderboard, within two rank offsets around the player.</summary>
public class FindOpponentRequest : OrvaneRequestCommon
{
    /// <summary>The lower rank offset from the player, such as -25.</summary>
    [JsonProperty("first_bound")]
    public int FirstBound;
    /// <summary>The leaderboard to pick from; "current" is the game's default one.</summary>
    [JsonProperty("leaderboard_id")]
    public string? LeaderboardId;
    /// <summary>The upper rank offset from the player, such as 25.</summary>
    [JsonProperty("second_bound")]
    public int SecondBound;
    /// <summary>Whether only players online now count; not sent (a GET carries no body).</summary>
    [JsonProperty("online_only")]
    public bool OnlineOnly;
}
