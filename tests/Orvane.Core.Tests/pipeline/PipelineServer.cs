/*
 * Runs a real HTTP server inside the test process, so that client calls cross an actual socket and
 * tests can check both what was sent and how each kind of reply is handled. InitializeAsync must
 * finish before BaseUrl or ApiBase is usable, since the port is known only once Kestrel has
 * started. Handle reads and queues the whole request first and picks the reply by path afterwards,
 * so a request counts as received even while its answer is held back. The queue and the gate are
 * shared by the tests that use the server, which is why Reset has to run between them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Orvane.Core.Tests.Pipeline;

/// <summary>
/// A Kestrel server on 127.0.0.1 (random port) that records every request it receives and answers by path:
/// "/api/v1/echo" echoes the request's Text and Index in a code-200 envelope, the other routes answer as
/// their names say. Started once for the pipeline collection.
/// </summary>
public sealed class PipelineServer : IAsyncLifetime
{
    private WebApplication? app;
    private readonly ConcurrentQueue<ReceivedRequest> received = new();

    /// <summary>
    /// Empty until InitializeAsync has run, then scheme, host and port without a trailing slash, so
    /// that paths starting with "/" can be appended directly.
    /// </summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The API base the settings point at.</summary>
    public string ApiBase => BaseUrl + "/api/v1";

    /// <summary>Released by a test to let "/gate" answer.</summary>
    public TaskCompletionSource Gate { get; private set; } = NewGate();

    /// <summary>Requests that have reached "/gate" and wait for it.</summary>
    public int WaitingAtGate => Volatile.Read(ref waitingAtGate);
    /// <summary>
    /// Changed with Interlocked, because handlers for several requests can enter and leave the gate
    /// at the same time.
    /// </summary>
    private int waitingAtGate;

    /// <summary>
    /// Opens the old gate before replacing it: a handler already waiting holds the old task, and
    /// setting the new gate would not release it.
    /// </summary>
    public void Reset()
    {
        Gate.TrySetResult();
        Gate = NewGate();
        received.Clear();
    }

    /// <summary>
    /// A snapshot in queue order; requests that arrive later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Received => received.ToArray();

    /// <summary>
    /// Fails the test unless exactly one recorded path contains the part. Path includes the query
    /// string, so a match there counts too.
    /// </summary>
    public ReceivedRequest Single(string pathPart) => Assert.Single(Received, r => r.Path.Contains(pathPart, StringComparison.Ordinal));

    /// <summary>
    /// Sent with HTTP status 200, so that only the code field inside the JSON tells the client that
    /// the call failed.
    /// </summary>
    public const string Envelope401 =
        "{\"code\":401,\"status\":\"Unauthorized\",\"errorCode\":1089,\"errorMessage\":\"Not allowed here\",\"errorDetails\":{\"why\":[\"no\"]}}";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; the real number is read from app.Urls after the
        // start.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(Handle);
        await app.StartAsync();
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    private async Task Handle(HttpContext c)
    {
        using var buffer = new MemoryStream();
        // The request body is a forward-only stream, so it is copied once and both the record and
        // the echo work from the copy.
        await c.Request.Body.CopyToAsync(buffer);
        var body = buffer.ToArray();
        // Makes one pair per value, so a header sent with two values gives two entries with the
        // same key.
        var headers = c.Request.Headers.SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? ""))).ToList();
        var path = c.Request.Path.Value ?? "";
        received.Enqueue(new ReceivedRequest(c.Request.Method, path + c.Request.QueryString, headers, body));

        // With the prefix cut off, "/api/v1/echo" and "/echo" reach the same case; the raw routes
        // are called without the prefix.
        var route = path.StartsWith("/api/v1", StringComparison.Ordinal) ? path["/api/v1".Length..] : path;
        switch (route)
        {
            case "/echo":
                await Json(c, 200, EchoEnvelope(body, c.Request.Query["i"].ToString()));
                break;
            case "/login":
                await Json(c, 200, "{\"code\":200,\"status\":\"OK\",\"data\":{\"SessionTicket\":\"ticket-x\",\"OrvaneId\":\"p-9\"," +
                    "\"EntityToken\":{\"EntityToken\":\"etok\",\"Entity\":{\"Id\":\"ent-1\",\"Type\":\"title_player_account\"}}," +
                    "\"SettingsForUser\":{\"NeedsAttribution\":true,\"GatherDeviceInfo\":true,\"GatherFocusInfo\":false}}}");
                break;
            case "/envelope401":
                await Json(c, 200, Envelope401);
                break;
            case "/null":
                await Json(c, 200, "null");
                break;
            case "/notjson":
                await Json(c, 200, "hello there");
                break;
            case "/baddata":
                // An envelope whose data cannot become the result record.
                await Json(c, 200, "{\"code\":200,\"status\":\"OK\",\"data\":{\"Index\":\"not a number\"}}");
                break;
            case "/status/404":
            case "/status/500":
                // "/status/404" leaves "404", which becomes the HTTP status. The body still claims
                // code 200 with data, so a client that trusted the body alone would report
                // success.
                await Json(c, int.Parse(route["/status/".Length..]), "{\"code\":200,\"status\":\"OK\",\"data\":{\"Text\":\"from error body\"}}");
                break;
            case "/status/204":
                c.Response.StatusCode = 204;
                break;
            case "/slow":
                // A client that gives up aborts the request, which ends the delay early; the
                // cancellation is swallowed because nobody is left to answer.
                try { await Task.Delay(TimeSpan.FromSeconds(10), c.RequestAborted); } catch (OperationCanceledException) { }
                break;
            case "/gate":
                // Counted before the wait begins and taken back in the finally, so that an aborted
                // request does not leave the count too high.
                Interlocked.Increment(ref waitingAtGate);
                try { await Gate.Task.WaitAsync(c.RequestAborted); }
                finally { Interlocked.Decrement(ref waitingAtGate); }
                await Json(c, 200, EchoEnvelope(body, c.Request.Query["i"].ToString()));
                break;
            case "/raw":
                c.Response.ContentType = "application/octet-stream";
                await c.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(c.Request.Method + ":" + Encoding.UTF8.GetString(body)));
                break;
            case "/raw500":
                c.Response.StatusCode = 500;
                await c.Response.WriteAsync("raw failure body");
                break;
            case "/big":
                await c.Response.WriteAsync(new string('x', 4096));
                break;
            default:
                c.Response.StatusCode = 404;
                break;
        }
    }

    /// <summary>
    /// Without a body the text is "get" and the index comes from the query: "i=7" gives 7, a
    /// missing or unreadable value gives -1. A body replaces each field only where the property
    /// exists with the expected JSON kind.
    /// </summary>
    private static string EchoEnvelope(byte[] body, string queryIndex)
    {
        string text = "get";
        int index = int.TryParse(queryIndex, out var i) ? i : -1;
        if (body.Length > 0)
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.TryGetProperty("Text", out var t) && t.ValueKind == JsonValueKind.String) text = t.GetString()!;
            if (doc.RootElement.TryGetProperty("Index", out var n) && n.ValueKind == JsonValueKind.Number) index = n.GetInt32();
        }
        return "{\"code\":200,\"status\":\"OK\",\"data\":{\"Text\":" + JsonSerializer.Serialize(text) + ",\"Index\":" + index + "}}";
    }

    private static Task Json(HttpContext c, int status, string text)
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = "application/json";
        return c.Response.WriteAsync(text);
    }

    /// <summary>
    /// Opens the gate first, so that handlers still waiting can end while the server shuts down.
    /// The app is null if initialization failed before it was built.
    /// </summary>
    public async Task DisposeAsync()
    {
        Gate.TrySetResult();
        if (app != null) await app.DisposeAsync();
    }

    /// <summary>
    /// Asynchronous continuations keep TrySetResult from running the waiting handlers on the thread
    /// of the test that opens the gate.
    /// </summary>
    private static TaskCompletionSource NewGate() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>A port on loopback that nothing listens on (bound, then released).</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>One request as the server saw it; header names compare without case, as HTTP does.</summary>
public sealed record ReceivedRequest(string Method, string Path, List<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public bool Has(string name) => Headers.Any(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Returns null when the header is absent, but an empty string when it was sent with an empty
    /// value. Several values are joined, so "a" and "b" give "a, b".
    /// </summary>
    public string? Header(string name)
    {
        var values = Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).ToList();
        return values.Count == 0 ? null : string.Join(", ", values);
    }

    public string BodyText => Encoding.UTF8.GetString(Body);
}
