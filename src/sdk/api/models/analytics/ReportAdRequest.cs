using Orvane.Json;

namespace Orvane.Models;

public class ReportAdRequest : OrvaneRequestCommon
{
    [JsonProperty("amount")]
    public double Amount;
    [JsonProperty("type")]
    public string? Type;
    [JsonProperty("event_id")]
    public string? EventId;
}
