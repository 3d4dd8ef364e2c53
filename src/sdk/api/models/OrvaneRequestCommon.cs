using Orvane.Json;

namespace Orvane.Models;

/// <summary>Fields every request carries; the pipeline stamps the device facts just before encoding.</summary>
public class OrvaneRequestCommon : OrvaneBaseModel
{
    /// <summary>Left as the caller set it; normally absent, and then written as null.</summary>
    [JsonProperty("authentication_context")]
    public OrvaneAuthenticationContext? AuthenticationContext;
    [JsonProperty("device_name")]
    public string? DeviceName;
    [JsonProperty("language")]
    public string? Language;
    [JsonProperty("application_version")]
    public string? ApplicationVersion;
}
