using Orvane.Json;

namespace Orvane.Models;

/// <summary>Moves the player to the account of a player string the game chose.</summary>
public class SignInWithStringRequest : OrvaneRequestCommon
{
    /// <summary>The player string.</summary>
    [JsonProperty("id")]
    public string? PlayerString;
}
