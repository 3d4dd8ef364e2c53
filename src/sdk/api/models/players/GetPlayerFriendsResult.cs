using Orvane.Json;

namespace Orvane.Models;

public class GetPlayerFriendsResult : OrvaneResultCommon
{
    [JsonProperty("player_friends")]
    public List<PlayerProfileModel>? PlayerFriends;
}
