using Orvane.Json;

namespace Orvane.Models;

public class GetPlayerFriendsRequest : OrvaneRequestCommon
{
    [JsonProperty("player_id")]
    public string? PlayerId;
    [JsonProperty("profile_constraints")]
    public PlayerProfileViewConstraints? ProfileConstraints;
}
