using Orvane.Json;

namespace Orvane.Models;

public class SignInWithStringResult : OrvaneResultCommon
{
    [JsonProperty("token")]
    public string? Token;
}
