using Orvane.Json;

namespace Orvane.Models;

public class GetValueResult : OrvaneResultCommon
{
    [JsonProperty("value")]
    public float? Value;
}
