using Orvane.Json;

namespace Orvane.Models;

/// <summary>Marks a prize as awarded to the player.</summary>
public class AwardPrizeRequest : OrvaneRequestCommon
{
    /// <summary>The prize.</summary>
    [JsonProperty("id")]
    public string? Id;
}
