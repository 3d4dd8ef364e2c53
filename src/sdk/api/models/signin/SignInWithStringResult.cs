using Orvane.Json;

namespace Orvane.Models;

/// <summary>The token of the account signed in to.</summary>
public class SignInWithStringResult : OrvaneResultCommon
{
    /// <summary>The player's new token. Never log it.</summary>
    [JsonProperty("token")]
    public string? Token;
}
