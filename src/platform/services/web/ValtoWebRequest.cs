using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Valto;

/// <summary>
/// One HTTP request made for main-thread code: set it up, <see cref="Send"/> it, yield the returned operation in a
/// routine (or watch <see cref="IsDone"/>), then read the result. The transfer runs on the one shared HTTP client
/// off the main thread; its outcome is handed over through <see cref="MainThreadDispatcher"/>, so
/// <see cref="IsDone"/> and every result field change only on the main thread, at the start of a frame.
/// Dispose (release) it when done; disposing an unfinished request aborts it.
/// </summary>
public sealed class ValtoWebRequest : IWaitInstruction, IDisposable, IThreadPoolWorkItem
{
    static readonly HttpClient client = CreateClient();

    // The headers to send: a set shared with other requests until one is set on this request alone, which makes a
    // list of its own (room for a backend call's headers without growing).
    WebRequestHeaders? sharedHeaders;
    List<KeyValuePair<string, string>>? requestHeaders;
    // Cancels the transfer under way (abort or time-out); made when the transfer starts and released when it ends,
    // so a reply waiting for the main thread keeps no source, timer or registration.
    CancellationTokenSource? transferCancel;
    WebRequestOperation? operation;
    Outcome? outcome;
    IReadOnlyDictionary<string, string>? responseHeaders;
    // The reply's headers as they came; kept after release (a caller that asked for none has the shared empty list).
    KeyValuePair<string, string>[]? replyHeaders;
    Picture? picture;
    bool pictureTried;
    bool disposed;
    volatile bool done;
    volatile bool outcomeArrived;
    bool abortRequested;

    // Set by Send. A sent request waits in its server's lane (holding only this) until it may enter the client.
    Outgoing? outgoing;
    ServerLane? lane;
    long sentAt;
    Outcome? arrivedOutcome;
    int stage;
    const int Waiting = 0, Transferring = 1, Finished = 2;

    /// <summary>The transfer has finished off the main thread and its outcome waits for the next frame (for tests).</summary>
    internal bool OutcomeArrived => outcomeArrived;

    /// <summary>A request of the address with the method; nothing is sent before <see cref="Send"/>.</summary>
    public ValtoWebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Url = url;
        Method = method.ToUpperInvariant();
    }

    /// <summary>A GET request of the address.</summary>
    public static ValtoWebRequest Get(string url) => new(url, "GET");

    /// <summary>A request that sends the bytes as they are, with the content type when one is given.</summary>
    public static ValtoWebRequest Post(string url, byte[] body, string? contentType = null)
    {
        var request = new ValtoWebRequest(url, "POST") { UploadBody = body };
        if (contentType != null) request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    /// <summary>A GET whose reply is decoded as an image while still off the main thread; see <see cref="Picture"/>.</summary>
    public static ValtoWebRequest GetPicture(string url) => new(url, "GET") { DecodePicture = true };

    /// <summary>
    /// Connections the shared client opens to one server at most; further requests queue for a free one. A burst
    /// of calls would otherwise open a connection each.
    /// </summary>
    public const int MaxConnectionsPerServer = 10;

    /// <summary>
    /// Time-out of requests that set none (10 s unless changed). Also bounds a server that never finishes its reply:
    /// a player waiting on a control should hear within seconds that the server cannot be reached.
    /// </summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest reply kept in memory; a longer one ends as <see cref="WebRequestResult.DataProcessingError"/>.</summary>
    public static long MaxDownloadBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>The default user agent of requests that set none.</summary>
    public static string UserAgent { get; } = "Valto/" + AppInfo.EngineVersion;

    /// <summary>The address.</summary>
    public string Url { get; }
    /// <summary>The HTTP method.</summary>
    public string Method { get; }

    /// <summary>The raw request body, sent as it is (with any method), or null for none.</summary>
    public byte[]? UploadBody { get; set; }

    /// <summary>Keep the reply's bytes (on by default); off, the reply is read and dropped.</summary>
    public bool BufferDownload { get; set; } = true;

    /// <summary>
    /// Keep the reply's headers for <see cref="ResponseHeaders"/> (on by default); off, they stay empty. A caller that
    /// never reads them spares a burst of replies waiting for the main thread a copy each.
    /// </summary>
    public bool KeepResponseHeaders { get; set; } = true;

    /// <summary>Decode a successful reply as an image; a reply that is not one ends as a data-processing error.</summary>
    public bool DecodePicture { get; set; }

    /// <summary>This request's time-out; null for <see cref="DefaultTimeout"/>.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>Sets a header of the request; before sending only.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        var own = OwnHeaders();
        var at = IndexOfHeader(own, name);
        if (at >= 0) own.RemoveAt(at);
        own.Add(new(name, value));
    }

    /// <summary>
    /// Replaces every header set so far with a shared set, which the request reads as it is (no copy); a header set
    /// afterwards applies to this request alone. Before sending only.
    /// </summary>
    public void SetRequestHeaders(WebRequestHeaders headers)
    {
        ArgumentNullException.ThrowIfNull(headers);
        ThrowIfSent();
        sharedHeaders = headers;
        requestHeaders = null;
    }

    /// <summary>A header of the request, or null.</summary>
    public string? GetRequestHeader(string name)
    {
        var headers = HeadersToSend;
        var at = IndexOfHeader(headers, name);
        return at >= 0 ? headers[at].Value : null;
    }

    IReadOnlyList<KeyValuePair<string, string>> HeadersToSend =>
        (IReadOnlyList<KeyValuePair<string, string>>?)sharedHeaders?.Pairs ?? requestHeaders ?? (IReadOnlyList<KeyValuePair<string, string>>)NoHeaders;

    List<KeyValuePair<string, string>> OwnHeaders()
    {
        if (requestHeaders != null) return requestHeaders;
        requestHeaders = new List<KeyValuePair<string, string>>(Math.Max(8, sharedHeaders?.Count + 2 ?? 0));
        if (sharedHeaders != null) requestHeaders.AddRange(sharedHeaders.Pairs);
        sharedHeaders = null;
        return requestHeaders;
    }

    // A plain loop: this runs for every header of every call, and a predicate would cost a closure each time.
    static int IndexOfHeader(IReadOnlyList<KeyValuePair<string, string>> headers, string name)
    {
        for (var i = 0; i < headers.Count; i++)
            if (string.Equals(headers[i].Key, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>Whether the request was sent.</summary>
    public bool IsSent => operation != null;

    /// <summary>True from the frame in which the outcome was handed to the main thread.</summary>
    public bool IsDone => done;

    /// <summary>Waits (as a routine step) while a sent request is under way; an unsent one does not hold a routine.</summary>
    public bool KeepWaiting => operation != null && !done;

    /// <summary>How the request ended, or <see cref="WebRequestResult.InProgress"/>.</summary>
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status, or 0 when no answer arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>"" on success; else a short description ("Cannot connect to destination host", "HTTP/1.1 500 Internal Server Error").</summary>
    public string Error { get; private set; } = "";

    /// <summary>The underlying failure's message, for logs; "" when there is none.</summary>
    public string ErrorDetail { get; private set; } = "";

    /// <summary>The reply's headers; empty before the reply.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders
    {
        get
        {
            if (replyHeaders == null) return EmptyHeaders;
            // Made on first use: most callers never look, and a burst of replies would make a map each.
            if (responseHeaders == null)
            {
                var map = new Dictionary<string, string>(replyHeaders.Length, StringComparer.OrdinalIgnoreCase);
                foreach (var (name, value) in replyHeaders) map[name] = value;
                responseHeaders = map;
            }
            return responseHeaders;
        }
    }

    /// <summary>One header of the reply, or null.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>The reply's bytes (also for an HTTP error status), or null when none were kept.</summary>
    public byte[]? Data => outcome?.Bytes;

    /// <summary>The reply as UTF-8 text ("" when there is none).</summary>
    public string Text => Data is { } bytes ? Encoding.UTF8.GetString(bytes) : "";

    /// <summary>The reply decoded as an image, or null when it is not one. Decoded once.</summary>
    public Picture? Picture
    {
        get
        {
            if (outcome?.Picture is { } decoded) return decoded;
            if (!pictureTried && Data is { } bytes)
            {
                pictureTried = true;
                picture = Picture.TryDecode(bytes);
            }
            return picture;
        }
    }

    /// <summary>Starts the transfer. Call once, on the main thread.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ThrowIfSent();
        operation = new WebRequestOperation(this);
        // The header list is fixed from here on (setting one after sending throws), so the transfer reads it as it is.
        outgoing = new Outgoing(Url, Method, UploadBody, HeadersToSend, BufferDownload, KeepResponseHeaders, DecodePicture, Timeout ?? DefaultTimeout, MaxDownloadBytes);
        sentAt = Stopwatch.GetTimestamp();
        // One aborted before it was sent ends at once, without waiting for a turn.
        lane = Volatile.Read(ref abortRequested) ? null : ServerLane.For(Url);
        if (lane == null || lane.Enter(this)) Start();
        return operation;
    }

    /// <summary>Hands the transfer to the thread pool (no closure or task of its own).</summary>
    void Start()
    {
        stage = Transferring;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute() => _ = Run();

    async Task Run()
    {
        Outcome result;
        try
        {
            var left = RemainingTime();
            if (left == TimeSpan.Zero)
                result = Outcome.Failed(WebRequestResult.ConnectionError, "Request timeout", "the time-out passed while the request waited for a connection");
            else
            {
                var cancel = new CancellationTokenSource();
                if (left != System.Threading.Timeout.InfiniteTimeSpan) cancel.CancelAfter(left);
                // Published before the abort flag is read (both sides fence), so an abort is never missed.
                Interlocked.Exchange(ref transferCancel, cancel);
                if (abortRequested) cancel.Cancel();
                try { result = await Transfer(outgoing!, cancel.Token).ConfigureAwait(false); }
                finally
                {
                    Interlocked.Exchange(ref transferCancel, null);
                    cancel.Dispose();
                }
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must end, or a routine waiting for it would wait forever.
            result = Outcome.Failed(WebRequestResult.DataProcessingError, "Unexpected failure of the web request", e.GetType().Name + ": " + e.Message);
        }
        // The reply is all the main thread needs from here on.
        outgoing = null;
        Arrive(result);
        // The next waiting request of this server goes on from here, without a trip through the main thread.
        if (lane?.Leave() is { } next) next.Start();
    }

    /// <summary>The time-out counts from <see cref="Send"/>, the wait for a connection included; zero once it has passed.</summary>
    TimeSpan RemainingTime()
    {
        var limit = outgoing!.Timeout;
        if (limit <= TimeSpan.Zero || limit == System.Threading.Timeout.InfiniteTimeSpan) return System.Threading.Timeout.InfiniteTimeSpan;
        var left = limit - Stopwatch.GetElapsedTime(sentAt);
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    /// <summary>Hands the outcome to the main thread (once).</summary>
    void Arrive(Outcome result)
    {
        Volatile.Write(ref stage, Finished);
        arrivedOutcome = result;
        // Posted before the flag is raised: whoever sees the flag can count on the next frame delivering it.
        MainThreadDispatcher.Post(CompleteArrived, this);
        outcomeArrived = true;
    }

    static readonly Action<object?> CompleteArrived = state =>
    {
        var request = (ValtoWebRequest)state!;
        request.Complete(request.arrivedOutcome!);
        request.arrivedOutcome = null;
    };

    /// <summary>Ends a request still waiting for a connection, if it is; false when its transfer has begun or ended.</summary>
    bool EndWhileWaiting(string error, string detail)
    {
        if (Interlocked.CompareExchange(ref stage, Finished, Waiting) != Waiting) return false;
        Arrive(Outcome.Failed(WebRequestResult.ConnectionError, error, detail));
        return true;
    }

    /// <summary>Ends a waiting request whose time-out has passed (the lane's sweeper calls it).</summary>
    internal void EndIfLate(long now)
    {
        if (outgoing is not { } sent) return;
        var limit = sent.Timeout;
        if (limit <= TimeSpan.Zero || limit == System.Threading.Timeout.InfiniteTimeSpan) return;
        if (Stopwatch.GetElapsedTime(sentAt, now) >= limit)
            EndWhileWaiting("Request timeout", "the time-out passed while the request waited for a connection");
    }

    /// <summary>Taken off its lane to be transferred; false when it ended while waiting.</summary>
    internal bool TryClaim() => Interlocked.CompareExchange(ref stage, Transferring, Waiting) == Waiting;

    /// <summary>Stops an unfinished request; it ends as a connection error "Request aborted" in a later frame.</summary>
    public void Abort()
    {
        if (done || disposed) return;
        // Before sending too: the transfer then ends as aborted as soon as it starts.
        Interlocked.Exchange(ref abortRequested, true);
        if (operation == null || EndWhileWaiting("Request aborted", "aborted before a connection was free")) return;
        try { Volatile.Read(ref transferCancel)?.Cancel(); }
        catch (ObjectDisposedException) { /* the transfer has just ended */ }
    }

    /// <summary>Releases the request: an unfinished transfer is aborted and the reply is dropped.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Abort();
        disposed = true;
        // The reply is dropped and nothing new is made: a request kept to the end of a burst is old by now, and a
        // young object it still pointed at would be kept alive (and copied) by every collection until a full one.
        outcome = null;
        picture = null;
    }

    void Complete(Outcome result)
    {
        if (disposed) return;
        outcome = result;
        Result = result.Result;
        ResponseCode = result.Code;
        Error = result.Error;
        ErrorDetail = result.Detail;
        replyHeaders = result.Headers;
        done = true;
        operation!.RaiseCompleted();
    }

    void ThrowIfSent()
    {
        if (operation != null) throw new InvalidOperationException("this web request has been sent already; make a new one");
    }

    static readonly IReadOnlyDictionary<string, string> EmptyHeaders = new Dictionary<string, string>();
    static readonly KeyValuePair<string, string>[] NoHeaders = [];

    async Task<Outcome> Transfer(Outgoing request, CancellationToken token)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Outcome.Failed(WebRequestResult.ConnectionError, "Invalid URL", "only absolute http and https addresses can be requested");

        long code = 0;
        KeyValuePair<string, string>[]? headers = null;
        try
        {
            using var message = BuildMessage(request, uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            headers = request.KeepHeaders ? CollectHeaders(response) : NoHeaders;
            var bytes = await ReadBody(response.Content, request.Buffer, request.MaxBytes, token).ConfigureAwait(false);

            if (code >= 400)
            {
                var status = "HTTP/" + response.Version.ToString(2) + " " + code + (string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase);
                return new Outcome(WebRequestResult.ProtocolError, code, status, "", headers, bytes, null);
            }
            if (request.DecodePicture)
            {
                try
                {
                    var decoded = Picture.Decode(bytes ?? []);
                    return new Outcome(WebRequestResult.Success, code, "", "", headers, bytes, decoded);
                }
                catch (InvalidDataException e)
                {
                    return new Outcome(WebRequestResult.DataProcessingError, code, "Failed to decode the downloaded image", e.Message, headers, bytes, null);
                }
            }
            return new Outcome(WebRequestResult.Success, code, "", "", headers, bytes, null);
        }
        catch (OperationCanceledException e)
        {
            var text = Volatile.Read(ref abortRequested) ? "Request aborted" : "Request timeout";
            return new Outcome(WebRequestResult.ConnectionError, code, text, e.Message, headers ?? NoHeaders, null, null);
        }
        catch (HttpRequestException e)
        {
            var text = e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse => "Received no valid response",
                _ => "Cannot connect to destination host",
            };
            return new Outcome(WebRequestResult.ConnectionError, code, text, e.Message, headers ?? NoHeaders, null, null);
        }
        catch (TooLargeException e)
        {
            return new Outcome(WebRequestResult.DataProcessingError, code, "The reply is too large", e.Message, headers ?? NoHeaders, null, null);
        }
        catch (IOException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, code, "Connection lost while receiving data", e.Message, headers ?? NoHeaders, null, null);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            // Malformed header values and the like: the request could not be built.
            return new Outcome(WebRequestResult.DataProcessingError, code, "The request could not be prepared", e.Message, headers ?? NoHeaders, null, null);
        }
    }

    static HttpRequestMessage BuildMessage(Outgoing request, Uri uri)
    {
        var message = new HttpRequestMessage(MethodOf(request.Method), uri);
        HttpContent? content = request.Body != null ? new ByteArrayContent(request.Body) : null;
        for (var i = 0; i < request.Headers.Count; i++)
        {
            var (name, value) = request.Headers[i];
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type, …) live on the body; a bodiless request gets an empty one to carry them.
            content ??= new ByteArrayContent([]);
            if (!content.Headers.TryAddWithoutValidation(name, value))
                throw new FormatException("the header \"" + name + "\" cannot be sent");
        }
        message.Content = content;
        if (message.Headers.UserAgent.Count == 0) message.Headers.TryAddWithoutValidation("User-Agent", UserAgent);
        return message;
    }

    static HttpMethod MethodOf(string method) => method switch
    {
        "GET" => HttpMethod.Get,
        "POST" => HttpMethod.Post,
        "PUT" => HttpMethod.Put,
        "PATCH" => HttpMethod.Patch,
        "DELETE" => HttpMethod.Delete,
        "HEAD" => HttpMethod.Head,
        _ => new HttpMethod(method),
    };

    /// <summary>The reply's headers as they came (values of one name joined with ", "), without parsing them.</summary>
    static KeyValuePair<string, string>[] CollectHeaders(HttpResponseMessage response)
    {
        var own = response.Headers.NonValidated;
        var content = response.Content.Headers.NonValidated;
        var headers = new KeyValuePair<string, string>[own.Count + content.Count];
        var i = 0;
        foreach (var (name, values) in own) headers[i++] = new(name, values.ToString());
        foreach (var (name, values) in content) headers[i++] = new(name, values.ToString());
        return headers;
    }

    static async Task<byte[]?> ReadBody(HttpContent content, bool keep, long maxBytes, CancellationToken token)
    {
        var announced = content.Headers.ContentLength;
        if (announced is { } length && length > maxBytes && keep)
            throw new TooLargeException(length + " bytes announced, at most " + maxBytes + " are kept");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // A burst of replies would otherwise make a large buffer each: the read buffer is borrowed, and a reply of
        // announced length is read straight into its own array.
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            MemoryStream? kept = null;
            if (keep && announced is { } size)
            {
                var exact = new byte[size];
                var filled = 0;
                int got;
                while (filled < exact.Length && (got = await stream.ReadAsync(exact.AsMemory(filled), token).ConfigureAwait(false)) > 0) filled += got;
                if (filled < exact.Length) return exact.AsSpan(0, filled).ToArray();
                var more = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (more == 0) return exact;
                // More than announced: go on as for a reply of unknown length.
                kept = new MemoryStream();
                kept.Write(exact);
                kept.Write(chunk, 0, more);
            }
            long total = kept?.Length ?? 0;
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                total += read;
                if (!keep) continue;
                if (total > maxBytes) throw new TooLargeException("more than " + maxBytes + " bytes");
                (kept ??= new MemoryStream()).Write(chunk, 0, read);
            }
            if (keep && total > maxBytes) throw new TooLargeException("more than " + maxBytes + " bytes");
            return keep ? kept?.ToArray() ?? [] : null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Renewed connections pick up DNS changes; idle ones are closed before servers drop them.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            AutomaticDecompression = DecompressionMethods.All,
            MaxConnectionsPerServer = MaxConnectionsPerServer,
            MaxAutomaticRedirections = 10,
        };
        // Time-outs are per request (see Transfer), so the client itself never cuts a transfer.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    sealed record Outgoing(string Url, string Method, byte[]? Body, IReadOnlyList<KeyValuePair<string, string>> Headers, bool Buffer, bool KeepHeaders, bool DecodePicture, TimeSpan Timeout, long MaxBytes);

    sealed record Outcome(WebRequestResult Result, long Code, string Error, string Detail, KeyValuePair<string, string>[] Headers, byte[]? Bytes, Picture? Picture)
    {
        public static Outcome Failed(WebRequestResult result, string error, string detail) =>
            new(result, 0, error, detail, NoHeaders, null, null);
    }

    sealed class TooLargeException(string message) : Exception(message);
}
