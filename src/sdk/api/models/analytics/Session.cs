using Orvane.Json;

namespace Orvane.Models;

/// <summary>One play session of the player.</summary>
public class Session : OrvaneBaseModel
{
    /// <summary>The session's id.</summary>
    [JsonProperty("session_id")]
    public string? SessionId;
    /// <summary>How long the session lasted, in seconds.</summary>
    [JsonProperty("session_length")]
    public int SessionLength;
    /// <summary>When the session started.</summary>
    [JsonProperty("started_at")]
    public int StartedAt;
    /// <summary>When the session ended.</summary>
    [JsonProperty("ended_at")]
    public int EndedAt;
    /// <summary>How long a touch lasted on average, in seconds.</summary>
    [JsonProperty("average_touch_duration")]
    public double AverageTouchDuration;
    /// <summary>How many touches a second the player made on average.</summary>
    [JsonProperty("average_touches_per_second")]
    public double AverageTouchesPerSecond;
    /// <summary>The average pressure of the touches, where the device measures it.</summary>
    [JsonProperty("average_touch_pressure")]
    public double AverageTouchPressure;
    /// <summary>Whether the session ended in a crash.</summary>
    [JsonProperty("did_crash")]
    public bool DidCrash;
}
