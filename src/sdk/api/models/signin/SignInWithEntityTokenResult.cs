/*
 * Carries the reply's "token" member after an entity token sign-in.
 */
using Orvane.Json;

namespace Orvane.Models;

public class SignInWithEntityTokenResult : OrvaneResultCommon
{
    [JsonProperty("token")]
    public string? Token;
}
