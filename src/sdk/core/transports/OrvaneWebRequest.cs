using System.Diagnostics;
using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Text;
using Orvane.Models;
using Valto;

namespace Orvane;

/// <summary>
/// The threaded transport: one background worker sends the calls, polls their replies, decodes them and
/// builds error records; completions reach the main thread through a transfer queue drained in
/// <see cref="FrameUpdate"/>. The worker starts with the first call and ends after 60 s without calls.
/// </summary>
public class OrvaneWebRequest : ITransportPlugin
{
    private static readonly List<CallRequestContainer> ActiveRequests = new();
    private static readonly Queue<Action> ResultQueueTransferThread = new();
    private static readonly Queue<Action> ResultQueueMainThread = new();
    private static Thread? _requestQueueThread;
    private static readonly object _ThreadLock = new();
    /// <summary>How long the worker thread waits without calls before it ends.</summary>
    public static readonly TimeSpan ThreadKillTimeout = TimeSpan.FromSeconds(60);
    private static DateTime _threadKillTime;
    private static volatile bool _isApplicationPlaying;
    private static int _activeCallCount;
    // Raised by the test reset: workers of an earlier generation stop taking calls and end.
    private static int _workerGeneration;
    private static bool certValidationSet;
    private static string engineVersion = "";
    private static string userAgent = "ValtoEngine-Valto; Version: ";
    private static RemoteCertificateValidationCallback? certificateHook;
    private static readonly Lazy<HttpClient> client = new(CreateClient);
    // Wakes the worker before its 1 ms poll is up when a call is handed over or a reply arrives,
    // so a burst of calls does not pay a sleep per step of each call.
    private static readonly ManualResetEventSlim workerWake = new(false);

    /// <summary>The clock the worker reads; tests replace it to pass the idle time without waiting.</summary>
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    private bool _isInitialized;

    static OrvaneWebRequest()
    {
        _threadKillTime = UtcNow() + ThreadKillTimeout;
    }

    /// <summary>Installs a server-certificate check for every HTTPS connection of this transport.</summary>
    public static RemoteCertificateValidationCallback CustomCertValidationHook
    {
        set
        {
            certificateHook = value;
            certValidationSet = true;
        }
    }

    /// <summary>Silences the start-up warnings; certificates still get the platform's standard validation.</summary>
    public static void SkipCertificateValidation() => certValidationSet = true;

    /// <summary>Whether <see cref="Initialize"/> has run.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>Completions waiting to be moved to the main thread (for tests and diagnostics).</summary>
    internal static int TransferQueueCount
    {
        get { lock (ResultQueueTransferThread) return ResultQueueTransferThread.Count; }
    }

    /// <summary>True while a worker thread is registered (for tests and diagnostics).</summary>
    internal static bool HasWorker
    {
        get { lock (_ThreadLock) return _requestQueueThread != null; }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 10,
            UseProxy = false,
            Proxy = null,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (sender, certificate, chain, errors) =>
            certificateHook != null ? certificateHook(sender, certificate, chain, errors) : errors == SslPolicyErrors.None;
        // Time-outs are per call, from the settings.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Prepares the transport; warns when no certificate check was installed.</summary>
    public void Initialize()
    {
        if (!certValidationSet)
        {
            Log.Warning("Orvane API calls will likely fail because you have not set up a HttpWebRequest certificate validation mechanism");
            Log.Warning("Please set a validation callback into Orvane.Internal.OrvaneWebRequest.CustomCertValidationHook, or set Orvane.Internal.OrvaneWebRequest.SkipCertificateValidation()");
        }
        _isApplicationPlaying = true;
        engineVersion = AppInfo.EngineVersion;
        userAgent = "ValtoEngine-Valto; Version: " + engineVersion;
        _isInitialized = true;
    }

    /// <summary>
    /// Queues the call in a <see cref="CallRequestContainer"/> for the worker thread, starting it when needed.
    /// </summary>
    public void MakeAPICall(object reqContainer)
    {
        var container = (CallRequestContainer)reqContainer;
        container.HttpState = HttpRequestState.Idle;
        // The time-out counts from the hand-over, also while a call waits for its turn to be sent.
        var timeoutMs = OrvaneSettings.RequestTimeout;
        container.Deadline = timeoutMs > 0 ? Stopwatch.GetTimestamp() + timeoutMs * Stopwatch.Frequency / 1000 : long.MaxValue;
        // Appended, oldest first: the worker takes them in this order.
        lock (ActiveRequests) ActiveRequests.Add(container);
        workerWake.Set();
        lock (_ThreadLock)
        {
            if (_requestQueueThread == null) StartWorker();
        }
    }

    /// <summary>
    /// Calls the worker sends to the client at once. The client opens at most 10 connections a server; ten calls
    /// a connection keep every connection busy while the worker waits for its turn on a busy machine, and the rest
    /// wait (unsent, holding only their record) in the order they were handed over, so that a burst of thousands of
    /// calls does not keep a message and the client's bookkeeping alive for each of them.
    /// </summary>
    internal const int CallsInClientAtOnce = 100;

    /// <summary>The worker's own calls: those not sent yet (oldest first) and those under way (in the order sent).</summary>
    private sealed class WorkerCalls
    {
        public readonly Queue<CallRequestContainer> Waiting = new();
        public readonly List<CallRequestContainer> UnderWay = new();
        public long EarliestWaitingDeadline = long.MaxValue;

        public int Count => Waiting.Count + UnderWay.Count;

        public IEnumerable<CallRequestContainer> All => UnderWay.Concat(Waiting);
    }

    private static void WorkerThreadMainLoop()
    {
        var own = new WorkerCalls();
        var taken = new List<CallRequestContainer>();
        int generation;
        lock (ActiveRequests) generation = _workerGeneration;
        try
        {
            lock (_ThreadLock) _threadKillTime = UtcNow() + ThreadKillTimeout;
            var ending = false;
            while (!ending)
            {
                // Cleared before the pass: news arriving during it keep the signal up and skip the wait.
                workerWake.Reset();
                int n;
                lock (ActiveRequests)
                {
                    if (generation != _workerGeneration)
                    {
                        AbandonTransfers(own.UnderWay);
                        return;
                    }
                    taken.AddRange(ActiveRequests);
                    ActiveRequests.Clear();
                    _activeCallCount = n = own.Count + taken.Count;
                }
                foreach (var call in taken)
                {
                    own.Waiting.Enqueue(call);
                    own.EarliestWaitingDeadline = Math.Min(own.EarliestWaitingDeadline, call.Deadline);
                }
                taken.Clear();

                // Oldest first: the calls under way were all handed over before those still waiting.
                var progressed = false;
                var underWay = own.UnderWay;
                var kept = 0;
                for (var i = 0; i < underWay.Count; i++)
                {
                    var call = underWay[i];
                    var state = call.HttpState;
                    switch (state)
                    {
                        case HttpRequestState.Sent:
                            // The reply fetch started with the send (see Post): only look whether it came.
                            var exchange = (PendingExchange)call.HttpRequest!;
                            if (exchange.Reply.IsCompleted) ProcessHttpResponse(call);
                            else exchange.CancelWhenLate();
                            break;
                        case HttpRequestState.Received:
                            ProcessJsonResponse(call);
                            break;
                    }
                    progressed |= call.HttpState != state || state is HttpRequestState.Received or HttpRequestState.Error;
                    // Done with once completed: received calls are completed in the pass above, failed ones queued theirs.
                    if (state is not (HttpRequestState.Received or HttpRequestState.Error)) underWay[kept++] = call;
                }
                underWay.RemoveRange(kept, underWay.Count - kept);

                EndLateWaitingCalls(own);
                while (underWay.Count < CallsInClientAtOnce && own.Waiting.TryDequeue(out var next))
                {
                    underWay.Add(next);
                    Post(next);
                    progressed = true;
                }

                lock (_ThreadLock)
                {
                    var now = UtcNow();
                    if (n > 0 && _isApplicationPlaying) _threadKillTime = now + ThreadKillTimeout;
                    if (now > _threadKillTime)
                    {
                        lock (ActiveRequests)
                        {
                            if (ActiveRequests.Count == 0)
                            {
                                if (ReferenceEquals(_requestQueueThread, Thread.CurrentThread)) _requestQueueThread = null;
                                ending = true;
                                // Only after a shutdown can calls be left: nobody will read their replies.
                                AbandonTransfers(own.UnderWay);
                            }
                        }
                    }
                }
                // A pass that moved a call on is followed at once by the next; otherwise wait for news, 1 ms at most.
                if (!ending && !progressed) workerWake.Wait(1);
            }
        }
        catch (Exception e)
        {
            Log.Error("[Orvane] The HTTP worker failed: " + e);
            // Calls the dead worker still held would otherwise never complete: end each with an error record.
            foreach (var call in own.All.Concat(taken))
            {
                if (call.HttpState == HttpRequestState.Error) continue;
                if (call.HttpRequest is PendingExchange exchange) exchange.Abandon();
                call.JsonResponse = "Unhandled exception in WorkerThreadMainLoop : " + call.FullURL;
                SafeQueueError(call);
            }
            lock (ActiveRequests) _activeCallCount = 0;
            lock (_ThreadLock)
            {
                if (ReferenceEquals(_requestQueueThread, Thread.CurrentThread))
                {
                    _requestQueueThread = null;
                    // A call handed over while this worker was failing saw it still registered: serve it now.
                    bool waiting;
                    lock (ActiveRequests) waiting = ActiveRequests.Count > 0;
                    if (waiting) StartWorker();
                }
            }
        }
    }

    /// <summary>Calls whose time-out passed before their turn to be sent end as time-outs, in hand-over order.</summary>
    private static void EndLateWaitingCalls(WorkerCalls own)
    {
        var now = Stopwatch.GetTimestamp();
        if (now <= own.EarliestWaitingDeadline) return;
        var count = own.Waiting.Count;
        own.EarliestWaitingDeadline = long.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var call = own.Waiting.Dequeue();
            if (now > call.Deadline)
            {
                call.JsonResponse = "Timeout: WebException making http request to: " + call.FullURL;
                Log.Error("[Orvane] " + call.JsonResponse + " (the time-out passed before a connection was free)");
                QueueRequestError(call);
                continue;
            }
            own.Waiting.Enqueue(call);
            own.EarliestWaitingDeadline = Math.Min(own.EarliestWaitingDeadline, call.Deadline);
        }
    }

    private static void AbandonTransfers(List<CallRequestContainer> calls)
    {
        foreach (var call in calls)
            if (call.HttpRequest is PendingExchange pending) pending.Abandon();
    }

    /// <summary>Starts a worker; the caller holds <see cref="_ThreadLock"/>.</summary>
    private static void StartWorker()
    {
        _requestQueueThread = new Thread(WorkerThreadMainLoop) { IsBackground = true, Name = "Orvane HTTP worker" };
        _requestQueueThread.Start();
    }

    /// <summary>Test hook: a worker pass that throws, to check that the calls it held still complete.</summary>
    internal static Action<CallRequestContainer>? FaultInjection;

    // Sending: the request goes out at once; its reply is awaited without blocking the worker.
    private static void Post(CallRequestContainer call)
    {
        FaultInjection?.Invoke(call);
        try
        {
            var keepAlive = OrvaneSettings.RequestKeepAlive;
            var request = new HttpRequestMessage(MethodOf(call.Method), call.FullURL);
            request.Headers.TryAddWithoutValidation("User-Agent", userAgent);
            request.Headers.ExpectContinue = false;
            request.Headers.TransferEncodingChunked = false;
            request.Headers.ConnectionClose = !keepAlive;
            // A GET carries no body, and so no content headers either.
            if (call.Method != "GET")
            {
                request.Content = new ByteArrayContent(call.Payload);
                request.Content.Headers.ContentLength = call.Payload.Length;
            }
            foreach (var header in call.RequestHeaders)
            {
                if (string.Equals(header.Key, "Content-Type", StringComparison.OrdinalIgnoreCase)) continue;
                if (!request.Headers.TryAddWithoutValidation(header.Key, header.Value))
                    request.Content?.Headers.TryAddWithoutValidation(header.Key, header.Value);
            }
            request.Content?.Headers.TryAddWithoutValidation("Content-Type", "application/json");

            // The worker enforces the time-out while it polls (no timer per call), and the client's own work of
            // opening a connection and writing the request runs on the thread pool, so a burst does not queue
            // behind one thread.
            var cancel = new CancellationTokenSource();
            var reply = Task.Run(() => client.Value.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel.Token));
            reply.ContinueWith(static _ => workerWake.Set(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            call.HttpRequest = new PendingExchange(request, reply, cancel, call.Deadline);
            // The reply is already being fetched asynchronously: the next pass only has to look whether it came.
            call.CalledGetResponse = true;
            call.HttpState = HttpRequestState.Sent;
        }
        catch (Exception e)
        {
            call.JsonResponse = "Unhandled exception in Post : " + call.FullURL;
            Log.Error("[Orvane] " + call.JsonResponse + " (" + e.GetType().Name + ": " + e.Message + ")");
            QueueRequestError(call);
        }
    }

    private static void ProcessHttpResponse(CallRequestContainer call)
    {
        var exchange = (PendingExchange)call.HttpRequest!;
        try
        {
            HttpResponseMessage response;
            try
            {
                response = exchange.Reply.GetAwaiter().GetResult();
            }
            catch (Exception e) when (HttpFailureKind.IsTransportFailure(e))
            {
                // No reply at all: the failure kind names what went wrong.
                var timedOut = exchange.Cancel.IsCancellationRequested;
                call.JsonResponse = HttpFailureKind.Of(e, timedOut) + ": WebException making http request to: " + call.FullURL;
                Log.Error("[Orvane] " + call.JsonResponse + " (" + e.Message + ")");
                QueueRequestError(call);
                return;
            }

            using (response)
            {
                var status = (int)response.StatusCode;
                if (status >= 400)
                {
                    // An HTTP error status is a fetch failure; its body is not read.
                    call.ReplyErrorStatus = status;
                    call.JsonResponse ??= "Unhandled exception in ProcessHttpResponse : " + call.FullURL;
                    Log.Error("[Orvane] " + call.JsonResponse + " (HTTP " + status + ")");
                    QueueRequestError(call);
                    return;
                }
                if (status == 200) call.JsonResponse = ResponseToString(response);
                if (status != 200 || string.IsNullOrEmpty(call.JsonResponse))
                {
                    call.JsonResponse ??= "No response from server";
                    QueueRequestError(call);
                    return;
                }
                call.HttpState = HttpRequestState.Received;
            }
        }
        catch (Exception e)
        {
            call.JsonResponse ??= "Unhandled exception in ProcessHttpResponse : " + call.FullURL;
            Log.Error("[Orvane] " + call.JsonResponse + " (" + e.GetType().Name + ": " + e.Message + ")");
            QueueRequestError(call);
        }
        finally
        {
            if (call.HttpState != HttpRequestState.Sent)
            {
                exchange.Cancel.Dispose();
                exchange.Request.Dispose();
                // The exchange is over: the call, old by now in a burst, must not keep the message and reply alive.
                call.HttpRequest = null;
            }
        }
    }

    private static HttpMethod MethodOf(string method) => method switch
    {
        "GET" => HttpMethod.Get,
        "POST" => HttpMethod.Post,
        "PATCH" => HttpMethod.Patch,
        "DELETE" => HttpMethod.Delete,
        _ => new HttpMethod(method),
    };

    private static string? ResponseToString(HttpResponseMessage response)
    {
        try
        {
            // The body is already buffered (the reply task completes after reading it).
            var bytes = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            return DecodeText(bytes);
        }
        catch (Exception e)
        {
            Log.Error("[Orvane] Reading a reply body failed: " + e.Message);
            return null;
        }
    }

    /// <summary>UTF-8 unless the bytes start with the byte-order mark of another Unicode encoding.</summary>
    internal static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> b = bytes;
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(b[3..]);
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE, 0x00, 0x00])) return Encoding.UTF32.GetString(b[4..]);
        if (b.StartsWith((ReadOnlySpan<byte>)[0x00, 0x00, 0xFE, 0xFF])) return new UTF32Encoding(bigEndian: true, byteOrderMark: false).GetString(b[4..]);
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(b[2..]);
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(b[2..]);
        return Encoding.UTF8.GetString(b);
    }

    private static void ProcessJsonResponse(CallRequestContainer call)
    {
        try
        {
            var serializer = OrvaneSerializer.Current;
            // Most replies are read straight from their text; the rest are decoded as a whole.
            if (OrvaneHTTP.TryReadEnvelope(serializer, call.JsonResponse!, out var code, out var dataText))
            {
                if (code != 200)
                {
                    QueueRequestError(call);
                    return;
                }
                OrvaneHTTP.DecodeResultText(call, dataText);
            }
            else
            {
                var envelope = serializer.DeserializeObject<HttpResponseObject>(call.JsonResponse);
                if (envelope == null || envelope.code != 200)
                {
                    QueueRequestError(call);
                    return;
                }
                OrvaneHTTP.DecodeResult(call, serializer, envelope.data);
            }
            if (_isApplicationPlaying) OrvaneHTTP.ApplyLoginResult(call);

            lock (ResultQueueTransferThread)
                ResultQueueTransferThread.Enqueue(() => OrvaneDeviceUtil.OnOrvaneLogin(call.APIResult, call.settings, call.instanceAPI));
            lock (ResultQueueTransferThread)
                ResultQueueTransferThread.Enqueue(() =>
                {
                    try
                    {
                        OrvaneHTTP.SendEvent(call.APIEndpoint, call.APIRequest, call.APIResult, APIProcessingEventType.Post);
                        call.InvokeSuccessCallback?.Invoke();
                    }
                    catch (Exception e)
                    {
                        Log.Error("[Orvane] A result callback failed: " + e);
                    }
                    finally
                    {
                        OrvaneHTTP.ForgetOutcome(call);
                    }
                });
        }
        catch (Exception e)
        {
            call.JsonResponse ??= "Unhandled exception in ProcessJsonResponse : " + call.FullURL;
            Log.Error("[Orvane] Decoding a reply failed: " + e.GetType().Name + ": " + e.Message);
            QueueRequestError(call);
        }
    }

    private static void QueueRequestError(CallRequestContainer call)
    {
        var error = call.Error = OrvaneHTTP.GenerateCallError(call, call.JsonResponse);
        call.HttpState = HttpRequestState.Error;
        lock (ResultQueueTransferThread)
            ResultQueueTransferThread.Enqueue(() =>
            {
                try
                {
                    OrvaneHTTP.SendErrorEvent(call.APIRequest, error);
                    call.ErrorCallback?.Invoke(error);
                }
                finally
                {
                    OrvaneHTTP.ForgetOutcome(call);
                }
            });
    }

    private static void SafeQueueError(CallRequestContainer call)
    {
        try { QueueRequestError(call); }
        catch (Exception e) { Log.Error("[Orvane] Could not complete a call after the worker failed: " + e.Message); }
    }

    /// <summary>Main thread: run the completions the worker produced, in order.</summary>
    public void FrameUpdate()
    {
        lock (ResultQueueTransferThread)
        {
            while (ResultQueueTransferThread.Count > 0) ResultQueueMainThread.Enqueue(ResultQueueTransferThread.Dequeue());
        }
        // An error callback that throws leaves the rest for the next frame.
        while (ResultQueueMainThread.Count > 0) ResultQueueMainThread.Dequeue()();
    }

    /// <summary>The number of calls queued or in flight.</summary>
    public int GetPendingMessages()
    {
        int count;
        lock (ActiveRequests) count = ActiveRequests.Count + _activeCallCount;
        lock (ResultQueueTransferThread) count += ResultQueueTransferThread.Count;
        return count;
    }

    /// <summary>Lets the worker thread end and drops the calls still queued or waiting for the main thread.</summary>
    public void Shutdown()
    {
        _isApplicationPlaying = false;
        lock (ResultQueueTransferThread) ResultQueueTransferThread.Clear();
        lock (ActiveRequests) ActiveRequests.Clear();
        lock (_ThreadLock) _requestQueueThread = null;
    }

    /// <summary>A raw GET on a short-lived thread: the reply bytes, or an error text, on the main thread.</summary>
    public void SimpleGetCall(string fullUrl, Action<byte[]?> successCallback, Action<string> errorCallback) =>
        StartSimpleCall("GET", fullUrl, null, successCallback, errorCallback);

    /// <summary>A raw PATCH on a short-lived thread: the reply bytes, or an error text, on the main thread.</summary>
    public void SimplePatchCall(string fullUrl, byte[] payload, Action<byte[]?> successCallback, Action<string> errorCallback) =>
        StartSimpleCall("PATCH", fullUrl, payload, successCallback, errorCallback);

    /// <summary>A raw POST on a short-lived thread: the reply bytes, or an error text, on the main thread.</summary>
    public void SimplePostCall(string fullUrl, byte[] payload, Action<byte[]?> successCallback, Action<string> errorCallback) =>
        StartSimpleCall("POST", fullUrl, payload, successCallback, errorCallback);

    // Raw byte-level calls run on a thread of their own, and so do their callbacks.
    private static void StartSimpleCall(string method, string url, byte[]? payload, Action<byte[]?> success, Action<string> error)
    {
        new Thread(() => SimpleCall(method, url, payload, success, error)) { IsBackground = true, Name = "Orvane simple call" }.Start();
    }

    private static void SimpleCall(string method, string url, byte[]? payload, Action<byte[]?> success, Action<string> error)
    {
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), url);
            request.Headers.TryAddWithoutValidation("User-Agent", userAgent);
            request.Headers.ExpectContinue = false;
            request.Headers.ConnectionClose = !OrvaneSettings.RequestKeepAlive;
            if (payload != null)
            {
                request.Content = new ByteArrayContent(payload);
                request.Content.Headers.ContentLength = payload.Length;
            }
            var timeout = OrvaneSettings.RequestTimeout;
            using var cancel = new CancellationTokenSource(timeout > 0 ? timeout : Timeout.Infinite);
            HttpResponseMessage response;
            try
            {
                response = client.Value.Send(request, HttpCompletionOption.ResponseContentRead, cancel.Token);
            }
            catch (Exception e) when (HttpFailureKind.IsTransportFailure(e))
            {
                // No reply to pass on; still tell the caller what happened rather than staying silent.
                var text = HttpFailureKind.Of(e, cancel.IsCancellationRequested) + ": WebException making http request to: " + url;
                Log.Error("[Orvane] " + text);
                error(text);
                return;
            }
            using (response)
            {
                var bytes = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
                if ((int)response.StatusCode >= 400) error(Encoding.UTF8.GetString(bytes));
                else success(bytes);
            }
        }
        catch (Exception e)
        {
            Log.Error("[Orvane] A simple " + method + " call failed: " + e.Message);
        }
    }

    /// <summary>Forgets every call and queued completion (tests only).</summary>
    internal static void ResetForTests()
    {
        // Workers left by an earlier test (an idle one, or one kept on after a shutdown) end instead of taking
        // this test's calls.
        lock (ActiveRequests) { ActiveRequests.Clear(); _activeCallCount = 0; _workerGeneration++; }
        lock (_ThreadLock) _requestQueueThread = null;
        workerWake.Set();
        lock (ResultQueueTransferThread) ResultQueueTransferThread.Clear();
        ResultQueueMainThread.Clear();
    }

    private sealed record PendingExchange(HttpRequestMessage Request, Task<HttpResponseMessage> Reply, CancellationTokenSource Cancel, long Deadline)
    {
        /// <summary>Cancels the transfer once its time-out has passed; it then completes as a time-out.</summary>
        public void CancelWhenLate()
        {
            if (!Cancel.IsCancellationRequested && Stopwatch.GetTimestamp() > Deadline) Abandon();
        }

        /// <summary>Stops a transfer nobody will read any more.</summary>
        public void Abandon()
        {
            try { Cancel.Cancel(); } catch (ObjectDisposedException) { }
        }
    }
}
