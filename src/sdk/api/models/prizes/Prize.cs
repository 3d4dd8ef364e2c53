using Orvane.Json;

namespace Orvane.Models;

/// <summary>Something the player has won.</summary>
public class Prize : OrvaneBaseModel
{
    /// <summary>The prize's id.</summary>
    [JsonProperty("id")]
    public string? Id;
    /// <summary>The prize's title.</summary>
    [JsonProperty("title")]
    public string? Title;
    /// <summary>The prize's description.</summary>
    [JsonProperty("description")]
    public string? Description;
    /// <summary>How much of the currency the prize pays.</summary>
    [JsonProperty("amount")]
    public int Amount;
    /// <summary>The currency the prize pays in.</summary>
    [JsonProperty("currency")]
    public Currency? Currency;
    /// <summary>Whether the prize has been awarded (the backend sends a flag under this name).</summary>
    [JsonProperty("awarded_at")]
    public bool? AwardedAt;
}
