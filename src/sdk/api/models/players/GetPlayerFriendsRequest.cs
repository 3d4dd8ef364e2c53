using Orvane.Json;

namespace Orvane.Models;

/// <summary>Asks for a player's friends.</summary>
public class GetPlayerFriendsRequest : OrvaneRequestCommon
{
    /// <summary>The player; null means the signed-in player.</summary>
    [JsonProperty("player_id")]
    public string? PlayerId;
    /// <summary>Which profile parts to include; not sent (a GET carries no body).</summary>
    [JsonProperty("profile_constraints")]
    public PlayerProfileViewConstraints? ProfileConstraints;
}
