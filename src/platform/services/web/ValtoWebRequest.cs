using System.Buffers;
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
public sealed class ValtoWebRequest : IWaitInstruction, IDisposable
{
    static readonly HttpClient client = CreateClient();

    readonly List<KeyValuePair<string, string>> requestHeaders = [];
    readonly CancellationTokenSource abort = new();
    WebRequestOperation? operation;
    Outcome? outcome;
    Picture? picture;
    bool pictureTried;
    bool disposed;
    volatile bool done;
    volatile bool outcomeArrived;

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

    /// <summary>Time-out of requests that set none. Also bounds a server that never finishes its reply.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Largest reply kept in memory; a longer one ends as <see cref="WebRequestResult.DataProcessingError"/>.</summary>
    public static long MaxDownloadBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>The default user agent of requests that set none.</summary>
    public static string UserAgent => "Valto/" + AppInfo.EngineVersion;

    /// <summary>The address.</summary>
    public string Url { get; }
    /// <summary>The HTTP method.</summary>
    public string Method { get; }

    /// <summary>The raw request body, sent as it is (with any method), or null for none.</summary>
    public byte[]? UploadBody { get; set; }

    /// <summary>Keep the reply's bytes (on by default); off, the reply is read and dropped.</summary>
    public bool BufferDownload { get; set; } = true;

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
        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new(name, value));
    }

    /// <summary>A header of the request, or null.</summary>
    public string? GetRequestHeader(string name) =>
        requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>Whether the request was sent.</summary>
    public bool IsSent => operation != null;

    /// <summary>True from the frame in which the outcome was handed to the main thread.</summary>
    public bool IsDone => done;

    /// <summary>Waits (as a routine step) while a sent request is under way; an unsent one does not hold a routine.</summary>
    public bool KeepWaiting => operation != null && !done;

    /// <summary>How the request ended, or <see cref="WebRequestResult.InProgress"/>.</summary>
    public WebRequestResult Result => outcome?.Result ?? WebRequestResult.InProgress;

    /// <summary>The HTTP status, or 0 when no answer arrived.</summary>
    public long ResponseCode => outcome?.Code ?? 0;

    /// <summary>"" on success; else a short description ("Cannot connect to destination host", "HTTP/1.1 500 Internal Server Error").</summary>
    public string Error => outcome?.Error ?? "";

    /// <summary>The underlying failure's message, for logs; "" when there is none.</summary>
    public string ErrorDetail => outcome?.Detail ?? "";

    /// <summary>The reply's headers; empty before the reply.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => outcome?.Headers ?? EmptyHeaders;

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
        var snapshot = new Outgoing(Url, Method, UploadBody, requestHeaders.ToArray(), BufferDownload, DecodePicture, Timeout ?? DefaultTimeout, MaxDownloadBytes);
        _ = Task.Run(async () =>
        {
            Outcome result;
            try { result = await Transfer(snapshot, abort.Token).ConfigureAwait(false); }
            catch (Exception e)
            {
                // Whatever went wrong, the request must end, or a routine waiting for it would wait forever.
                result = Outcome.Failed(WebRequestResult.DataProcessingError, "Unexpected failure of the web request", e.GetType().Name + ": " + e.Message);
            }
            // Posted before the flag is raised: whoever sees the flag can count on the next frame delivering it.
            MainThreadDispatcher.Post(() => Complete(result));
            outcomeArrived = true;
        });
        return operation;
    }

    /// <summary>Stops an unfinished request; it ends as a connection error "Request aborted" in a later frame.</summary>
    public void Abort()
    {
        if (!done && !disposed) abort.Cancel();
    }

    /// <summary>Releases the request: an unfinished transfer is aborted and the reply is dropped.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Abort();
        disposed = true;
        outcome = outcome == null ? null : outcome with { Bytes = null, Picture = null };
        picture = null;
    }

    void Complete(Outcome result)
    {
        if (disposed)
        {
            abort.Dispose();
            return;
        }
        outcome = result;
        done = true;
        abort.Dispose();
        operation!.RaiseCompleted();
    }

    void ThrowIfSent()
    {
        if (operation != null) throw new InvalidOperationException("this web request has been sent already; make a new one");
    }

    static readonly IReadOnlyDictionary<string, string> EmptyHeaders = new Dictionary<string, string>();

    static async Task<Outcome> Transfer(Outgoing request, CancellationToken aborted)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Outcome.Failed(WebRequestResult.ConnectionError, "Invalid URL", "only absolute http and https addresses can be requested");

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        if (request.Timeout > TimeSpan.Zero && request.Timeout != System.Threading.Timeout.InfiniteTimeSpan) timeout.CancelAfter(request.Timeout);
        var token = timeout.Token;
        long code = 0;
        Dictionary<string, string>? headers = null;
        try
        {
            using var message = BuildMessage(request, uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            headers = CollectHeaders(response);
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
            var text = aborted.IsCancellationRequested ? "Request aborted" : "Request timeout";
            return new Outcome(WebRequestResult.ConnectionError, code, text, e.Message, headers ?? new(), null, null);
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
            return new Outcome(WebRequestResult.ConnectionError, code, text, e.Message, headers ?? new(), null, null);
        }
        catch (TooLargeException e)
        {
            return new Outcome(WebRequestResult.DataProcessingError, code, "The reply is too large", e.Message, headers ?? new(), null, null);
        }
        catch (IOException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, code, "Connection lost while receiving data", e.Message, headers ?? new(), null, null);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            // Malformed header values and the like: the request could not be built.
            return new Outcome(WebRequestResult.DataProcessingError, code, "The request could not be prepared", e.Message, headers ?? new(), null, null);
        }
    }

    static HttpRequestMessage BuildMessage(Outgoing request, Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        HttpContent? content = request.Body != null ? new ByteArrayContent(request.Body) : null;
        foreach (var (name, value) in request.Headers)
        {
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

    static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            headers[name] = string.Join(", ", values);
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
            var kept = new MemoryStream();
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
                kept.Write(exact);
                kept.Write(chunk, 0, more);
            }
            long total = kept.Length;
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                total += read;
                if (!keep) continue;
                if (total > maxBytes) throw new TooLargeException("more than " + maxBytes + " bytes");
                kept.Write(chunk, 0, read);
            }
            if (keep && total > maxBytes) throw new TooLargeException("more than " + maxBytes + " bytes");
            return keep ? kept.ToArray() : null;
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

    sealed record Outgoing(string Url, string Method, byte[]? Body, KeyValuePair<string, string>[] Headers, bool Buffer, bool DecodePicture, TimeSpan Timeout, long MaxBytes);

    sealed record Outcome(WebRequestResult Result, long Code, string Error, string Detail, IReadOnlyDictionary<string, string> Headers, byte[]? Bytes, Picture? Picture)
    {
        public static Outcome Failed(WebRequestResult result, string error, string detail) =>
            new(result, 0, error, detail, EmptyHeaders, null, null);
    }

    sealed class TooLargeException(string message) : Exception(message);
}
