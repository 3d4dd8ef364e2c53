using Orvane.Json;

namespace Orvane.Models;

/// <summary>Fields every result carries; the pipeline replaces whatever the reply held with the call's own request and custom data.</summary>
public class OrvaneResultCommon : OrvaneBaseModel
{
    [JsonProperty("request")]
    public OrvaneRequestCommon? Request;
    [JsonProperty("custom_data")]
    public object? CustomData;
}
