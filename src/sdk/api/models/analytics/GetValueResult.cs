using Orvane.Json;

namespace Orvane.Models;

/// <summary>The stored value.</summary>
public class GetValueResult : OrvaneResultCommon
{
    /// <summary>The value, or null when none is stored under the name.</summary>
    [JsonProperty("value")]
    public float? Value;
}
