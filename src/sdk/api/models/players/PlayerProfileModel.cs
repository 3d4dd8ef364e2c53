using Orvane.Json;

namespace Orvane.Models;

public class PlayerProfileModel : OrvaneBaseModel
{
    [JsonProperty("alias_id")]
    public string? AliasId;
    [JsonProperty("is_anonymous")]
    public bool IsAnonymous;
    [JsonProperty("player_id")]
    public string? PlayerId;
    [JsonProperty("nickname")]
    public string? Nickname;
    [JsonProperty("profile_image_url")]
    public string? ProfileImageURL;
    [JsonProperty("last_requested_at")]
    public string? Online;
}
