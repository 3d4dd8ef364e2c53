using Orvane.Models;

namespace Orvane;

/// <summary>
/// One in-flight call: created by the pipeline, owned by the transport from hand-over until its
/// callback has run, then dropped.
/// </summary>
public class CallRequestContainer
{
    public HttpRequestState HttpState = HttpRequestState.Idle;
    /// <summary>The threaded transport's request handle; the engine transport leaves it empty.</summary>
    public object? HttpRequest;
    /// <summary>Absent for calls made with a full URL.</summary>
    public string? APIEndpoint;
    public string FullURL = "";
    public byte[] Payload = Array.Empty<byte>();
    public string? JsonResponse;
    public OrvaneRequestCommon? APIRequest;
    /// <summary>The very map the caller passed as extra headers, or a new one.</summary>
    public Dictionary<string, string> RequestHeaders = new();
    public OrvaneResultCommon? APIResult;
    public OrvaneError? Error;
    public Action? DeserializeResultJson;
    public Action? InvokeSuccessCallback;
    public Action<OrvaneError>? ErrorCallback;
    public object? CustomData;
    public OrvaneAPISettings? settings;
    public OrvaneAuthenticationContext? context;
    public IOrvaneInstanceAPI? instanceAPI;
    /// <summary>Threaded transport: the response fetch has been started.</summary>
    public bool CalledGetResponse;
    public string Method = "POST";
}
