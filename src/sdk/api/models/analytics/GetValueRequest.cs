using Orvane.Json;

namespace Orvane.Models;

/// <summary>Asks for one stored value by name.</summary>
public class GetValueRequest : OrvaneRequestCommon
{
    /// <summary>The value's name.</summary>
    [JsonProperty("name")]
    public string? Name;
}
