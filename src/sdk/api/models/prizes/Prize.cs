using Orvane.Json;

namespace Orvane.Models;

public class Prize : OrvaneBaseModel
{
    [JsonProperty("id")]
    public string? Id;
    [JsonProperty("title")]
    public string? Title;
    [JsonProperty("description")]
    public string? Description;
    [JsonProperty("amount")]
    public int Amount;
    [JsonProperty("currency")]
    public Currency? Currency;
    [JsonProperty("awarded_at")]
    public bool? AwardedAt;
}
