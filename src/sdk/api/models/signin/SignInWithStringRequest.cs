using Orvane.Json;

namespace Orvane.Models;

public class SignInWithStringRequest : OrvaneRequestCommon
{
    [JsonProperty("id")]
    public string? PlayerString;
}
