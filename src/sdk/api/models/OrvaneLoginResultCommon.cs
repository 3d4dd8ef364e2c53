using Orvane.Json;

namespace Orvane.Models;

/// <summary>Base of the login results; the pipeline fills the credentials from the result itself.</summary>
public class OrvaneLoginResultCommon : OrvaneResultCommon
{
    /// <summary>The credentials built from this login result by the pipeline.</summary>
    [JsonProperty("authentication_context")]
    public OrvaneAuthenticationContext? AuthenticationContext;
}
