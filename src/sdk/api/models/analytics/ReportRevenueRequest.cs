using Orvane.Json;

namespace Orvane.Models;

public class ReportRevenueRequest : OrvaneRequestCommon
{
    [JsonProperty("amount")]
    public double Amount;
    [JsonProperty("currency")]
    public string? Currency;
    [JsonProperty("product_id")]
    public string? ProductId;
    [JsonProperty("event_id")]
    public string? EventId;
}
