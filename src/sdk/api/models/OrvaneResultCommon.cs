using Orvane.Json;

namespace Orvane.Models;

/// <summary>Fields every result carries; the pipeline replaces whatever the reply held with the call's own request and custom data.</summary>
public class OrvaneResultCommon : OrvaneBaseModel
{
    /// <summary>The request record of the call; set by the pipeline.</summary>
    [JsonProperty("request")]
    public OrvaneRequestCommon? Request;
    /// <summary>The custom data the caller passed with the call; set by the pipeline.</summary>
    [JsonProperty("custom_data")]
    public object? CustomData;
}
