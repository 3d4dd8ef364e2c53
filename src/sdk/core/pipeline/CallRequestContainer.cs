using Orvane.Models;

namespace Orvane;

/// <summary>
/// One in-flight call: created by the pipeline, owned by the transport from hand-over until its
/// callback has run, then dropped.
/// </summary>
public class CallRequestContainer
{
    /// <summary>Where the call stands in the transport.</summary>
    public HttpRequestState HttpState = HttpRequestState.Idle;
    /// <summary>The threaded transport's request handle; the engine transport leaves it empty.</summary>
    public object? HttpRequest;
    /// <summary>Absent for calls made with a full URL.</summary>
    public string? APIEndpoint;
    /// <summary>The address the call goes to.</summary>
    public string FullURL = "";
    /// <summary>The encoded request body (UTF-8 JSON).</summary>
    public byte[] Payload = Array.Empty<byte>();
    /// <summary>The reply body as text, once it has arrived.</summary>
    public string? JsonResponse;
    /// <summary>The caller's request record.</summary>
    public OrvaneRequestCommon? APIRequest;
    /// <summary>
    /// The headers to send: the caller's extra headers with the pipeline's, copied from the caller's map (which gets
    /// the pipeline's headers too) so that a caller reusing its map cannot change a call already handed over. Read-only
    /// once handed over: the engine transport gives calls in a row that hold the same headers one shared map.
    /// </summary>
    public Dictionary<string, string> RequestHeaders = new();
    /// <summary>The decoded result record, once decoded.</summary>
    public OrvaneResultCommon? APIResult;
    /// <summary>The failure, when the call failed.</summary>
    public OrvaneError? Error;
    /// <summary>Decodes <see cref="JsonResponse"/> into <see cref="APIResult"/> (or <see cref="Error"/>).</summary>
    public Action? DeserializeResultJson;
    /// <summary>Hands the result to the caller's result callback, on the main thread.</summary>
    public Action? InvokeSuccessCallback;
    /// <summary>The caller's error callback.</summary>
    public Action<OrvaneError>? ErrorCallback;
    /// <summary>The custom data the caller passed, handed back with the outcome.</summary>
    public object? CustomData;
    /// <summary>The call settings the address was built from.</summary>
    public OrvaneAPISettings? settings;
    /// <summary>The credentials the call travels with.</summary>
    public OrvaneAuthenticationContext? context;
    /// <summary>The instance API of the call; always null in this library.</summary>
    public IOrvaneInstanceAPI? instanceAPI;
    /// <summary>Threaded transport: the response fetch has been started.</summary>
    public bool CalledGetResponse;
    /// <summary>The HTTP method, in capitals.</summary>
    public string Method = "POST";
    /// <summary>The HTTP status of a reply that came with an error status (its body unread); 0 when none did.</summary>
    internal int ReplyErrorStatus;
    /// <summary>Threaded transport: when the call's time-out runs out (a <see cref="System.Diagnostics.Stopwatch"/> time stamp).</summary>
    internal long Deadline = long.MaxValue;
}
