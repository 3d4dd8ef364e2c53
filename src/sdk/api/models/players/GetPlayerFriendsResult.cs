using Orvane.Json;

namespace Orvane.Models;

/// <summary>A player's friends.</summary>
public class GetPlayerFriendsResult : OrvaneResultCommon
{
    /// <summary>The friends' profiles.</summary>
    [JsonProperty("player_friends")]
    public List<PlayerProfileModel>? PlayerFriends;
}
