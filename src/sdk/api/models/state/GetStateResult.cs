using Orvane.Json;

namespace Orvane.Models;

/// <summary>The player's stored state.</summary>
public class GetStateResult : OrvaneResultCommon
{
    /// <summary>The state as the game stored it, or null.</summary>
    [JsonProperty("state")]
    public string? State;
}
