using Orvane.Json;

namespace Orvane.Models;

/// <summary>Stores the player's state.</summary>
public class SaveStateRequest : OrvaneRequestCommon
{
    /// <summary>The state, as text of the game's own form.</summary>
    [JsonProperty("state")]
    public string? State;
}
