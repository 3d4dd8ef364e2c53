using Orvane.Json;

namespace Orvane.Models;

public class GetStateResult : OrvaneResultCommon
{
    [JsonProperty("state")]
    public string? State;
}
