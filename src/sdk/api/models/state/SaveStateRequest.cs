using Orvane.Json;

namespace Orvane.Models;

public class SaveStateRequest : OrvaneRequestCommon
{
    [JsonProperty("state")]
    public string? State;
}
