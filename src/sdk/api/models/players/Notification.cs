using Orvane.Json;

namespace Orvane.Models;

/// <summary>A message for the player from the backend, shown as a toast.</summary>
public class Notification : OrvaneBaseModel
{
    /// <summary>The notification's title.</summary>
    [JsonProperty("title")]
    public string? Title;
    /// <summary>The notification's text.</summary>
    [JsonProperty("content")]
    public string? Content;
    /// <summary>The address of the notification's picture.</summary>
    [JsonProperty("icon")]
    public string? IconUrl;
}
