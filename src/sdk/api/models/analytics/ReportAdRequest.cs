using Orvane.Json;

namespace Orvane.Models;

/// <summary>One advertisement shown to the player, and what it earned.</summary>
public class ReportAdRequest : OrvaneRequestCommon
{
    /// <summary>What the advertisement earned.</summary>
    [JsonProperty("amount")]
    public double Amount;
    /// <summary>The kind of advertisement, such as "rewarded" or "interstitial".</summary>
    [JsonProperty("type")]
    public string? Type;
    /// <summary>The report's id; the operation makes one when it is null.</summary>
    [JsonProperty("event_id")]
    public string? EventId;
}
