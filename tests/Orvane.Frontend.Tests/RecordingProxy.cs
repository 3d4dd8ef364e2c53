using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Orvane.Frontend.Tests;

/// <summary>One request as it reached the proxy.</summary>
public sealed record ProxiedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}

/// <summary>A canned answer given instead of forwarding; <see cref="RecordingProxy.Answer"/> picks when.</summary>
public sealed record CannedReply(int Status, byte[] Body, string ContentType = "text/plain; charset=utf-8");

/// <summary>
/// A loopback HTTP proxy in front of our real server: it records every request the client sends (so a test can
/// tell whether one went out and what it carried) and forwards it, unless <see cref="Answer"/> gives a reply of
/// its own or <see cref="Hold"/> keeps it waiting.
/// </summary>
public sealed class RecordingProxy : IDisposable
{
    private static readonly HttpClient forwarder = new(new SocketsHttpHandler { AllowAutoRedirect = false });
    private readonly HttpListener listener = new();
    private readonly string target;
    private readonly ConcurrentQueue<ProxiedRequest> requests = new();
    private readonly CancellationTokenSource stop = new();

    public RecordingProxy(string targetOrigin)
    {
        target = targetOrigin.TrimEnd('/');
        int port = FreePort();
        Origin = "http://127.0.0.1:" + port;
        listener.Prefixes.Add(Origin + "/");
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Such as "http://127.0.0.1:41234"; the API is under "/api/v1" as on the server.</summary>
    public string Origin { get; }
    public string ApiBase => Origin + "/api/v1";

    /// <summary>Replaces the server's answer when it returns a reply.</summary>
    public Func<ProxiedRequest, CannedReply?>? Answer { get; set; }

    /// <summary>While this holds for a request, its forwarding waits (a slow server).</summary>
    public Func<ProxiedRequest, bool>? Hold { get; set; }

    public IReadOnlyList<ProxiedRequest> Requests => requests.ToArray();

    public IReadOnlyList<ProxiedRequest> To(string pathEnd) =>
        requests.Where(r => r.Path.Split('?')[0].EndsWith(pathEnd, StringComparison.Ordinal)).ToArray();

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        try
        {
            var incoming = context.Request;
            using var body = new MemoryStream();
            await incoming.InputStream.CopyToAsync(body);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? name in incoming.Headers.AllKeys)
                if (name != null) headers[name] = incoming.Headers[name] ?? "";
            var recorded = new ProxiedRequest(incoming.HttpMethod, incoming.Url!.PathAndQuery, headers, body.ToArray());
            requests.Enqueue(recorded);

            while (Hold?.Invoke(recorded) == true && !stop.IsCancellationRequested) await Task.Delay(5);

            if (Answer?.Invoke(recorded) is { } canned)
            {
                await Write(context.Response, canned.Status, canned.ContentType, canned.Body);
                return;
            }

            using var forward = new HttpRequestMessage(new HttpMethod(recorded.Method), target + recorded.Path);
            var content = new ByteArrayContent(recorded.Body);
            foreach (var (name, value) in headers)
            {
                if (name is "Host" or "Content-Length" or "Connection" or "Expect") continue;
                if (!forward.Headers.TryAddWithoutValidation(name, value)) content.Headers.TryAddWithoutValidation(name, value);
            }
            if (recorded.Body.Length > 0 || recorded.Method is "POST" or "PUT" or "PATCH") forward.Content = content;
            using var reply = await forwarder.SendAsync(forward);
            var bytes = await reply.Content.ReadAsByteArrayAsync();
            await Write(context.Response, (int)reply.StatusCode, reply.Content.Headers.ContentType?.ToString(), bytes);
        }
        catch (Exception)
        {
            try { context.Response.Abort(); } catch (Exception) { }
        }
    }

    private static async Task Write(HttpListenerResponse response, int status, string? contentType, byte[] body)
    {
        response.StatusCode = status;
        if (contentType != null) response.ContentType = contentType;
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
        response.Close();
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}
