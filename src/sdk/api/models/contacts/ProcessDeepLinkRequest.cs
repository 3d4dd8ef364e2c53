using Orvane.Json;

namespace Orvane.Models;

/// <summary>Follows a deep link of the backend.</summary>
public class ProcessDeepLinkRequest : OrvaneRequestCommon
{
    /// <summary>The whole link; only links to the API's own origin are followed.</summary>
    [JsonProperty("link")]
    public string? Link;
}
