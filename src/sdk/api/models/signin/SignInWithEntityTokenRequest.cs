using Orvane.Json;

namespace Orvane.Models;

public class SignInWithEntityTokenRequest : OrvaneRequestCommon
{
    [JsonProperty("id")]
    public string? EntityToken;
}
