using Orvane.Json;

namespace Orvane.Models;

public class GetValueRequest : OrvaneRequestCommon
{
    [JsonProperty("name")]
    public string? Name;
}
