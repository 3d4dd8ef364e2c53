using System.Collections;
using System.Diagnostics;
using System.Text;
using Orvane.Models;
using Valto;

namespace Orvane;

/// <summary>
/// The default transport: each call is one engine web request, sent at once; its reply is delivered on the main
/// thread by the pipeline host's delivery routine, so sending, decoding, events and callbacks all happen there.
/// Replies that arrive together are delivered in the order they arrived within <see cref="DeliveryBudgetPerFrame"/>
/// of main-thread time a frame (at least one a frame); the rest wait for the next frame, so a burst of replies
/// never stalls the game. Calls waiting for their replies cost nothing per frame.
/// </summary>
public class OrvaneEngineHttp : ITransportPlugin
{
    /// <summary>The default share of a frame for delivering replies, chosen so that a delivering frame stays within
    /// a quarter of a 60 fps frame.</summary>
    public static readonly TimeSpan DefaultDeliveryBudgetPerFrame = TimeSpan.FromMilliseconds(1.0);

    /// <summary>
    /// The default point of a frame, the game's own updates left out, after which no further reply is delivered in it.
    /// Kept short because a collector pause can land on any frame: a short delivery plus a pause still fits the
    /// frame, and a burst of replies takes more frames instead.
    /// </summary>
    public static readonly TimeSpan DefaultDeliveryEndInFrame = TimeSpan.FromMilliseconds(0.75);

    private bool _isInitialized;
    // Kept at 0: this transport does not count its calls in flight.
    private readonly int _pendingWwwMessages = 0;

    // Main thread only: replies waiting for their delivery, and the requests still under way with their calls.
    private readonly Queue<(ValtoWebRequest Request, CallRequestContainer Container)> arrived = new();
    private readonly Dictionary<ValtoWebRequest, CallRequestContainer> underWay = new();
    private readonly Action<WebRequestOperation> onArrival;
    private Routine? deliveries;
    private OrvaneHTTP? deliveriesHost;
    private WaitWhile? nothingArrived;
    // The headers the last call sent, and the header map of the call that made them (main thread only).
    private WebRequestHeaders? lastHeaders;
    private Dictionary<string, string>? lastHeaderMap;

    /// <summary>A transport with no calls yet.</summary>
    public OrvaneEngineHttp()
    {
        // One handler for every request (the call is looked up by its request), not a closure each.
        onArrival = operation =>
        {
            // A reply for a pipeline host that has gone since is dropped with the calls it carried.
            if (underWay.Remove(operation.Request, out var container)) arrived.Enqueue((operation.Request, container));
        };
    }

    /// <summary>Whether <see cref="Initialize"/> has run.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>Main-thread time this transport's replies may take per frame; the rest wait for the next frame.</summary>
    public TimeSpan DeliveryBudgetPerFrame { get; set; } = DefaultDeliveryBudgetPerFrame;

    /// <summary>
    /// Replies are delivered only while the frame has run less than this, even with some of
    /// <see cref="DeliveryBudgetPerFrame"/> left: the engine's hand-over of finished requests, collector pauses and the
    /// delivery itself count, the game's own updates do not (<see cref="Engine.GameUpdateTimeInFrame"/>), so a game
    /// with heavy updates still gets its replies at the same pace. One reply a frame always goes through.
    /// </summary>
    public TimeSpan DeliveryEndInFrame { get; set; } = DefaultDeliveryEndInFrame;

    /// <summary>Marks the transport ready; it needs no thread of its own.</summary>
    public void Initialize() => _isInitialized = true;

    /// <summary>Nothing to do: the engine completes its web requests in the frame loop.</summary>
    public void FrameUpdate() { }

    /// <summary>Nothing to release.</summary>
    public void Shutdown() { }

    /// <summary>The number of calls sent and not answered yet.</summary>
    public int GetPendingMessages() => _pendingWwwMessages;

    /// <summary>Sends the call in a <see cref="CallRequestContainer"/> as an engine web request.</summary>
    public void MakeAPICall(object reqContainer)
    {
        var container = (CallRequestContainer)reqContainer;
        container.RequestHeaders["Content-Type"] = "application/json";
        var host = OrvaneHTTP.instance;
        EnsureDeliveries(host);
        // The reply's headers are never read here: not keeping them spares every waiting reply a copy.
        var request = new ValtoWebRequest(container.FullURL, container.Method) { BufferDownload = true, KeepResponseHeaders = false };
        try
        {
            if (container.Method is "POST" or "PATCH") request.UploadBody = container.Payload;
            request.SetRequestHeaders(HeadersToSend(container));
            var operation = request.Send();
            underWay.Add(request, container);
            operation.Completed += onArrival;
        }
        catch (Exception e)
        {
            // As when a call's routine failed: logged, and the caller hears nothing more of this call.
            request.Dispose();
            Log.Error("[Orvane] A call could not be sent: " + e);
        }
    }

    /// <summary>
    /// The call's headers that go out, those with an empty name or value left out with a warning. Calls in a burst
    /// send the same headers: while they do, they share one set, which the requests waiting for their turn keep
    /// instead of a copy each. A call whose header map holds just what the last call's held keeps that map instead
    /// of its own (nothing reads or changes a call's map once the call is handed over), so its own map dies young
    /// instead of staying alive, and being copied by the collector, until its reply.
    /// </summary>
    private WebRequestHeaders HeadersToSend(CallRequestContainer container)
    {
        var headers = container.RequestHeaders;
        var set = SetToSend(headers);
        if (ReferenceEquals(set, lastHeaders) && lastHeaderMap != null && SameHeaders(headers, lastHeaderMap))
            container.RequestHeaders = lastHeaderMap;
        else
            lastHeaderMap = headers;
        return lastHeaders = set;
    }

    /// <summary>Whether two maps hold the same names and values in the same order (ordinal comparison).</summary>
    private static bool SameHeaders(Dictionary<string, string> one, Dictionary<string, string> other)
    {
        if (ReferenceEquals(one, other)) return true;
        if (one.Count != other.Count || !ReferenceEquals(one.Comparer, other.Comparer)) return false;
        using var theirs = other.GetEnumerator();
        foreach (var (name, value) in one)
        {
            if (!theirs.MoveNext() || !string.Equals(name, theirs.Current.Key, StringComparison.Ordinal)
                || !string.Equals(value, theirs.Current.Value, StringComparison.Ordinal)) return false;
        }
        return true;
    }

    private WebRequestHeaders SetToSend(Dictionary<string, string> headers)
    {
        var same = lastHeaders != null;
        var at = 0;
        foreach (var (name, value) in headers)
        {
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(value))
            {
                // A value under an empty name may be a credential: never print it.
                Log.Warning("Null header: " + name + " = " + (string.IsNullOrEmpty(value) ? "" : "(hidden)"));
                continue;
            }
            same = same && at < lastHeaders!.Count && string.Equals(lastHeaders[at].Key, name, StringComparison.Ordinal)
                   && string.Equals(lastHeaders[at].Value, value, StringComparison.Ordinal);
            at++;
        }
        if (same && at == lastHeaders!.Count) return lastHeaders;
        var sent = new List<KeyValuePair<string, string>>(headers.Count);
        foreach (var header in headers)
        {
            if (!string.IsNullOrEmpty(header.Key) && !string.IsNullOrEmpty(header.Value)) sent.Add(header);
        }
        return new WebRequestHeaders(sent);
    }

    /// <summary>Starts the delivery routine on the pipeline host, again after the host was replaced.</summary>
    private void EnsureDeliveries(OrvaneHTTP host)
    {
        if (deliveries is { IsRunning: true } && ReferenceEquals(deliveriesHost, host)) return;
        deliveries?.Stop();
        deliveriesHost = host;
        deliveries = host.StartRoutine(Deliveries());
    }

    private IEnumerator Deliveries()
    {
        nothingArrived ??= new WaitWhile(() => arrived.Count == 0);
        try
        {
            while (true)
            {
                // Resumes in the frame in which a reply arrives.
                if (arrived.Count == 0) yield return nothingArrived;
                var started = Stopwatch.GetTimestamp();
                var frame = Engine.CurrentOrNull;
                do
                {
                    var next = arrived.Dequeue();
                    try { Deliver(next.Request, next.Container); }
                    catch (Exception e) { Log.Error("[Orvane] An error callback failed: " + e); }
                    finally
                    {
                        next.Request.Dispose();
                        OrvaneHTTP.ForgetOutcome(next.Container);
                    }
                } while (arrived.Count > 0 && Stopwatch.GetElapsedTime(started) < DeliveryBudgetPerFrame
                         && (frame == null || frame.TimeInFrame - frame.GameUpdateTimeInFrame < DeliveryEndInFrame));
                if (arrived.Count > 0) yield return null;
            }
        }
        finally
        {
            // The host is gone (or replaced): its calls end with it, as a routine's would, and their requests are released.
            foreach (var request in underWay.Keys) request.Dispose();
            underWay.Clear();
            while (arrived.TryDequeue(out var dropped)) dropped.Request.Dispose();
        }
    }

    private void Deliver(ValtoWebRequest request, CallRequestContainer container)
    {
        if (!string.IsNullOrEmpty(request.Error))
        {
            if (request.Result == WebRequestResult.ProtocolError) container.ReplyErrorStatus = (int)request.ResponseCode;
            OnError(request.Error, container);
            return;
        }
        string text;
        try
        {
            text = Encoding.UTF8.GetString(request.Data ?? Array.Empty<byte>());
        }
        catch (Exception e)
        {
            OnError("Unhandled error in OrvaneEngineHttp: " + e, container);
            return;
        }
        OnResponse(text, container);
    }

    /// <summary>Completes a call with its reply text: decodes it and runs the callbacks.</summary>
    public void OnResponse(string response, CallRequestContainer reqContainer)
    {
        try
        {
            var serializer = OrvaneSerializer.Current;
            string errorText = response;
            HttpResponseObject? envelope = null;
            // Most replies are read straight from their text; the rest are decoded as a whole.
            var direct = OrvaneHTTP.TryReadEnvelope(serializer, response, out var code, out var dataText);
            if (!direct)
            {
                try
                {
                    envelope = serializer.DeserializeObject<HttpResponseObject>(response);
                    if (envelope == null) Log.Error("[Orvane] The reply decodes to nothing: " + Shorten(response));
                }
                catch (Exception e)
                {
                    Log.Error("[Orvane] The reply is not a JSON envelope: " + e.Message);
                }
                code = envelope?.code ?? 0;
            }

            if (code == 200 && (direct || envelope != null))
            {
                var decoded = false;
                try
                {
                    if (direct) OrvaneHTTP.DecodeResultText(reqContainer, dataText);
                    else OrvaneHTTP.DecodeResult(reqContainer, serializer, envelope!.data);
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

    /// <summary>Fails the call with the transport's error text; an exception from the caller's error callback goes to the caller (the delivery logs it).</summary>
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

    /// <summary>A raw GET through the engine's web requests: the reply bytes, or an error text.</summary>
    public void SimpleGetCall(string fullUrl, Action<byte[]?> successCallback, Action<string> errorCallback) =>
        OrvaneHTTP.instance.StartRoutine(SimpleCallRoutine("GET", fullUrl, null, successCallback, errorCallback));

    /// <summary>A raw PATCH through the engine's web requests: the reply bytes, or an error text.</summary>
    public void SimplePatchCall(string fullUrl, byte[] payload, Action<byte[]?> successCallback, Action<string> errorCallback) =>
        OrvaneHTTP.instance.StartRoutine(SimpleCallRoutine("PATCH", fullUrl, payload, successCallback, errorCallback));

    /// <summary>A raw POST through the engine's web requests: the reply bytes, or an error text.</summary>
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
