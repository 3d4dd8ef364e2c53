using Orvane.Json;

namespace Orvane.Models;

/// <summary>A currency of the game that prizes pay out in.</summary>
public class Currency : OrvaneBaseModel
{
    /// <summary>The currency's id.</summary>
    [JsonProperty("id")]
    public string? Id;
    /// <summary>The currency's name.</summary>
    [JsonProperty("name")]
    public string? Name;
    /// <summary>The address of the currency's picture.</summary>
    [JsonProperty("icon_url")]
    public string? IconURL;
}
