using Orvane.Json;

namespace Orvane.Models;

public class Currency : OrvaneBaseModel
{
    [JsonProperty("id")]
    public string? Id;
    [JsonProperty("name")]
    public string? Name;
    [JsonProperty("icon_url")]
    public string? IconURL;
}
