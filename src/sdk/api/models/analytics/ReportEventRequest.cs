using Orvane.Json;

namespace Orvane.Models;

/// <summary>One analytics event: a name and a value.</summary>
public class ReportEventRequest : OrvaneRequestCommon
{
    /// <summary>The report's id; the operation makes one when it is null.</summary>
    [JsonProperty("event_id")]
    public string? EventId;
    /// <summary>The event's name.</summary>
    [JsonProperty("key")]
    public string? Key;
    /// <summary>The event's value, as text.</summary>
    [JsonProperty("value")]
    public string? Value;
}
