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
    /// <summary>
    /// The headers to send: the caller's extra headers with the pipeline's, copied from the caller's map (which gets
    /// the pipeline's headers too) so that a caller reusing its map cannot change a call already handed over.
    /// </summary>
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
    /// <summary>The HTTP status of a reply that came with an error status (its body unread); 0 when none did.</summary>
    internal int ReplyErrorStatus;
}
