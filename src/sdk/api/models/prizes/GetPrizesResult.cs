using Orvane.Json;

namespace Orvane.Models;

public class GetPrizesResult : OrvaneResultCommon
{
    [JsonProperty("prizes")]
    public List<Prize>? Prizes;
}
