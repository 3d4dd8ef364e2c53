using Orvane.Json;

namespace Orvane.Models;

public class Session : OrvaneBaseModel
{
    [JsonProperty("session_id")]
    public string? SessionId;
    [JsonProperty("session_length")]
    public int SessionLength;
    [JsonProperty("started_at")]
    public int StartedAt;
    [JsonProperty("ended_at")]
    public int EndedAt;
    [JsonProperty("average_touch_duration")]
    public double AverageTouchDuration;
    [JsonProperty("average_touches_per_second")]
    public double AverageTouchesPerSecond;
    [JsonProperty("average_touch_pressure")]
    public double AverageTouchPressure;
    [JsonProperty("did_crash")]
    public bool DidCrash;
}
