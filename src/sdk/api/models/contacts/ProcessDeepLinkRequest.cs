using Orvane.Json;

namespace Orvane.Models;

public class ProcessDeepLinkRequest : OrvaneRequestCommon
{
    [JsonProperty("link")]
    public string? Link;
}
