using Orvane.Json;

namespace Orvane.Models;

public class Notification : OrvaneBaseModel
{
    [JsonProperty("title")]
    public string? Title;
    [JsonProperty("content")]
    public string? Content;
    [JsonProperty("icon")]
    public string? IconUrl;
}
