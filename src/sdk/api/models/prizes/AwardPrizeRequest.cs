using Orvane.Json;

namespace Orvane.Models;

public class AwardPrizeRequest : OrvaneRequestCommon
{
    [JsonProperty("id")]
    public string? Id;
}
