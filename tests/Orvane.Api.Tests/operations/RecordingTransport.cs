namespace Orvane.Api.Tests.Operations;

/// <summary>A transport that keeps every call it is handed and completes them only when a test says so.</summary>
public sealed class RecordingTransport : ITransportPlugin
{
    public readonly List<CallRequestContainer> Calls = new();

    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
    public void FrameUpdate() { }
    public void Shutdown() { }
    public int GetPendingMessages() => Calls.Count;
    public void MakeAPICall(object reqContainer) => Calls.Add((CallRequestContainer)reqContainer);

    public void SimpleGetCall(string fullUrl, Action<byte[]?> successCallback, Action<string> errorCallback) =>
        throw new NotSupportedException();
    public void SimplePatchCall(string fullUrl, byte[] payload, Action<byte[]?> successCallback, Action<string> errorCallback) =>
        throw new NotSupportedException();
    public void SimplePostCall(string fullUrl, byte[] payload, Action<byte[]?> successCallback, Action<string> errorCallback) =>
        throw new NotSupportedException();

    /// <summary>Completes a call as a reply with envelope code 200 and the given data would.</summary>
    public static void Succeed(CallRequestContainer call, string dataJson = "{}")
    {
        call.JsonResponse = dataJson;
        call.DeserializeResultJson!();
        call.InvokeSuccessCallback!();
    }

    /// <summary>Completes a call as a reply with an HTTP error status and no envelope, as the threaded transport reports it.</summary>
    public static void FailWithHttpStatus(CallRequestContainer call, int status)
    {
        call.ReplyErrorStatus = status;
        call.Error = OrvaneHTTP.GenerateCallError(call, "Unhandled exception in ProcessHttpResponse : " + call.FullURL);
        call.ErrorCallback?.Invoke(call.Error);
    }

    /// <summary>Completes a call as a failure whose text is <paramref name="text"/> (an error body or a transport text).</summary>
    public static void Fail(CallRequestContainer call, string text)
    {
        call.Error = OrvaneHTTP.GenerateOrvaneError(call.APIEndpoint, text, call.CustomData);
        call.ErrorCallback?.Invoke(call.Error);
    }
}
