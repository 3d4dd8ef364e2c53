using Orvane.Json;

namespace Orvane.Models;

/// <summary>The player's prizes.</summary>
public class GetPrizesResult : OrvaneResultCommon
{
    /// <summary>The prizes.</summary>
    [JsonProperty("prizes")]
    public List<Prize>? Prizes;
}
