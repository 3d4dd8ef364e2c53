using Orvane.Json;

namespace Orvane.Models;

/// <summary>Asks for an opponent, as <see cref="FindOpponentRequest"/> does, and for a match against them.</summary>
public class StartMatchRequest : OrvaneRequestCommon
{
    /// <summary>The lower rank offset from the player, such as -25.</summary>
    [JsonProperty("first_bound")]
    public int FirstBound;
    /// <summary>The leaderboard to pick from and to report the match's score to; "current" is the game's default one.</summary>
    [JsonProperty("leaderboard_id")]
    public string? LeaderboardId;
    /// <summary>The upper rank offset from the player, such as 25.</summary>
    [JsonProperty("second_bound")]
    public int SecondBound;
}
