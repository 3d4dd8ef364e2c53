using Orvane.Json;

namespace Orvane.Models;

/// <summary>A result paired with the call's custom data, for host apps that want both in one value.</summary>
public class OrvaneResult<TResult>
{
    [JsonProperty("result")]
    public TResult? Result;
    [JsonProperty("custom_data")]
    public object? CustomData;
}
