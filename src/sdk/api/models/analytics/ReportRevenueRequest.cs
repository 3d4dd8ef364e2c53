using Orvane.Json;

namespace Orvane.Models;

/// <summary>One purchase by the player.</summary>
public class ReportRevenueRequest : OrvaneRequestCommon
{
    /// <summary>The price paid.</summary>
    [JsonProperty("amount")]
    public double Amount;
    /// <summary>The currency of the amount, such as "USD".</summary>
    [JsonProperty("currency")]
    public string? Currency;
    /// <summary>The product the player bought.</summary>
    [JsonProperty("product_id")]
    public string? ProductId;
    /// <summary>The report's id; the operation makes one when it is null.</summary>
    [JsonProperty("event_id")]
    public string? EventId;
}
