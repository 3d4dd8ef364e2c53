using Orvane.Json;

namespace Orvane.Models;

/// <summary>What other players see of a player.</summary>
public class PlayerProfileModel : OrvaneBaseModel
{
    /// <summary>The player's id across games.</summary>
    [JsonProperty("alias_id")]
    public string? AliasId;
    /// <summary>Whether the player has no real account yet.</summary>
    [JsonProperty("is_anonymous")]
    public bool IsAnonymous;
    /// <summary>The player's id.</summary>
    [JsonProperty("player_id")]
    public string? PlayerId;
    /// <summary>The name other players see.</summary>
    [JsonProperty("nickname")]
    public string? Nickname;
    /// <summary>The address of the player's picture.</summary>
    [JsonProperty("profile_image_url")]
    public string? ProfileImageURL;
    /// <summary>Whether the player is online now, as the backend writes it.</summary>
    [JsonProperty("last_requested_at")]
    public string? Online;
}
