using Orvane.Json;

namespace Orvane.Models;

/// <summary>Fields every request carries; the pipeline stamps the device facts just before encoding.</summary>
public class OrvaneRequestCommon : OrvaneBaseModel
{
    /// <summary>Left as the caller set it; normally absent, and then written as null.</summary>
    [JsonProperty("authentication_context")]
    public OrvaneAuthenticationContext? AuthenticationContext;
    /// <summary>The device's model name; filled by the pipeline on every call.</summary>
    [JsonProperty("device_name")]
    public string? DeviceName;
    /// <summary>The device's system language; filled by the pipeline on every call.</summary>
    [JsonProperty("language")]
    public string? Language;
    /// <summary>The app's version; filled by the pipeline on every call.</summary>
    [JsonProperty("application_version")]
    public string? ApplicationVersion;
}
