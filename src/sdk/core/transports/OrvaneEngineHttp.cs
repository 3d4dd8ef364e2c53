using System.Collections;
using System.Text;
using Orvane.Models;
using Valto;

namespace Orvane;

/// <summary>
/// The default transport: each call is one engine web request driven by a routine on the pipeline host,
/// so sending, decoding, events and callbacks all happen on the main thread.
/// </summary>
public class OrvaneEngineHttp : ITransportPlugin
{
    private bool _isInitialized;
    // Kept at 0: this transport does not count its calls in flight.
    private readonly int _pendingWwwMessages = 0;

    public bool IsInitialized => _isInitialized;

    public void Initialize() => _isInitialized = true;

    public void FrameUpdate() { }

    public void Shutdown() { }

    public int GetPendingMessages() => _pendingWwwMessages;

    public void MakeAPICall(object reqContainer)
    {
        var container = (CallRequestContainer)reqContainer;
        container.RequestHeaders["Content-Type"] = "application/json";
        OrvaneHTTP.instance.StartRoutine(Call(container));
    }

    private IEnumerator Call(CallRequestContainer container)
    {
        var request = new ValtoWebRequest(container.FullURL, container.Method) { BufferDownload = true };
        try
        {
            if (container.Method is "POST" or "PATCH") request.UploadBody = container.Payload;
            foreach (var header in container.RequestHeaders)
            {
                if (string.IsNullOrEmpty(header.Key) || string.IsNullOrEmpty(header.Value))
                {
                    // A value under an empty name may be a credential: never print it.
                    Log.Warning("Null header: " + header.Key + " = " + (string.IsNullOrEmpty(header.Value) ? "" : "(hidden)"));
                    continue;
                }
                request.SetRequestHeader(header.Key, header.Value);
            }

            yield return request.Send();

            if (string.IsNullOrEmpty(request.Error))
            {
                string text;
                try
                {
                    text = Encoding.UTF8.GetString(request.Data ?? Array.Empty<byte>());
                }
                catch (Exception e)
                {
                    OnError("Unhandled error in OrvaneEngineHttp: " + e, container);
                    yield break;
                }
                OnResponse(text, container);
            }
            else
            {
                if (request.Result == WebRequestResult.ProtocolError) container.ReplyErrorStatus = (int)request.ResponseCode;
                OnError(request.Error, container);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    public void OnResponse(string response, CallRequestContainer reqContainer)
    {
        try
        {
            var serializer = OrvaneSerializer.Current;
            string errorText = response;
            HttpResponseObject? envelope = null;
            try
            {
                envelope = serializer.DeserializeObject<HttpResponseObject>(response);
                if (envelope == null) Log.Error("[Orvane] The reply decodes to nothing: " + Shorten(response));
            }
            catch (Exception e)
            {
                Log.Error("[Orvane] The reply is not a JSON envelope: " + e.Message);
            }

            if (envelope is { code: 200 })
            {
                var decoded = false;
                try
                {
                    OrvaneHTTP.DecodeResult(reqContainer, serializer, envelope.data);
                    decoded = true;
                }
                catch (Exception e)
                {
                    Log.Error("[Orvane] The reply's data could not be decoded: " + e.Message);
                    errorText = reqContainer.JsonResponse ?? response;
                }
                if (decoded)
                {
                    OrvaneHTTP.ApplyLoginResult(reqContainer);
                    OrvaneDeviceUtil.OnOrvaneLogin(reqContainer.APIResult, reqContainer.settings, reqContainer.instanceAPI);
                    try
                    {
                        OrvaneHTTP.SendEvent(reqContainer.APIEndpoint, reqContainer.APIRequest, reqContainer.APIResult, APIProcessingEventType.Post);
                    }
                    catch (Exception e)
                    {
                        Log.Error("[Orvane] The after event failed: " + e);
                    }
                    try
                    {
                        reqContainer.InvokeSuccessCallback?.Invoke();
                    }
                    catch (Exception e)
                    {
                        Log.Error("[Orvane] A result callback failed: " + e);
                    }
                    return;
                }
            }

            Fail(errorText, reqContainer);
        }
        catch (Exception e)
        {
            Log.Error("[Orvane] Handling a reply failed: " + e);
        }
    }

    /// <summary>An exception escaping the caller's error callback here ends the call's routine.</summary>
    public void OnError(string error, CallRequestContainer reqContainer)
    {
        reqContainer.JsonResponse = error;
        Fail(error, reqContainer);
    }

    /// <summary>Without an error callback a failure builds no record and raises no error event.</summary>
    private static void Fail(string text, CallRequestContainer reqContainer)
    {
        if (reqContainer.ErrorCallback == null) return;
        reqContainer.Error = OrvaneHTTP.GenerateCallError(reqContainer, text);
        OrvaneHTTP.SendErrorEvent(reqContainer.APIRequest, reqContainer.Error);
        reqContainer.ErrorCallback(reqContainer.Error);
    }

    public void SimpleGetCall(string fullUrl, Action<byte[]?> successCallback, Action<string> errorCallback) =>
        OrvaneHTTP.instance.StartRoutine(SimpleCallRoutine("GET", fullUrl, null, successCallback, errorCallback));

    public void SimplePatchCall(string fullUrl, byte[] payload, Action<byte[]?> successCallback, Action<string> errorCallback) =>
        OrvaneHTTP.instance.StartRoutine(SimpleCallRoutine("PATCH", fullUrl, payload, successCallback, errorCallback));

    public void SimplePostCall(string fullUrl, byte[] payload, Action<byte[]?> successCallback, Action<string> errorCallback) =>
        OrvaneHTTP.instance.StartRoutine(SimpleCallRoutine("POST", fullUrl, payload, successCallback, errorCallback));

    private static IEnumerator SimpleCallRoutine(string method, string url, byte[]? payload, Action<byte[]?> success, Action<string> error)
    {
        if (payload == null)
        {
            using var get = ValtoWebRequest.Get(url);
            yield return get.Send();
            if (string.IsNullOrEmpty(get.Error)) success(get.Data);
            else error(get.Error);
            yield break;
        }

        // Both body calls go out as POST with the JSON content type.
        using var post = new ValtoWebRequest(url, "POST") { UploadBody = payload, BufferDownload = true };
        post.SetRequestHeader("Content-Type", "application/json");
        yield return post.Send();
        // Success only when the request really succeeded: a reply that could not be processed is a failure too.
        if (post.Result == WebRequestResult.Success) success(post.Data);
        else error(string.IsNullOrEmpty(post.Error) ? "Unhandled error in OrvaneEngineHttp: " + post.Result : post.Error);
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "…";
}
