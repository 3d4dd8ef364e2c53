using Orvane.Json;

namespace Orvane.Models;

/// <summary>A result paired with the call's custom data, for host apps that want both in one value.</summary>
public class OrvaneResult<TResult>
{
    /// <summary>The result record.</summary>
    [JsonProperty("result")]
    public TResult? Result;
    /// <summary>The custom data of the call.</summary>
    [JsonProperty("custom_data")]
    public object? CustomData;
}
