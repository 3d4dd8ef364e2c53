using Orvane.Json;

namespace Orvane.Models;

public class ReportEventRequest : OrvaneRequestCommon
{
    [JsonProperty("event_id")]
    public string? EventId;
    [JsonProperty("key")]
    public string? Key;
    [JsonProperty("value")]
    public string? Value;
}
