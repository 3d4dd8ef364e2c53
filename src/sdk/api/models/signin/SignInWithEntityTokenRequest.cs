using Orvane.Json;

namespace Orvane.Models;

/// <summary>Moves the player to the account of a partner entity token.</summary>
public class SignInWithEntityTokenRequest : OrvaneRequestCommon
{
    /// <summary>The partner's entity token. Never log it.</summary>
    [JsonProperty("id")]
    public string? EntityToken;
}
