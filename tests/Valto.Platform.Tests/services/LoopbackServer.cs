/*
 * Serves fixed HTTP routes to client tests from a real server on loopback. xUnit awaits
 * InitializeAsync before the tests of a class and DisposeAsync after them, so BaseUrl is empty
 * until the server has started. Some routes echo the request back, others give a fixed reply, and
 * "/wait" and "/never" hold their answer open. Tests control "/wait" through Gate.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Valto.Platform.Tests.Services;

/// <summary>A Kestrel server on 127.0.0.1 with a random port, started once for a test class.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    WebApplication? app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>
    /// The six pixels all differ, with red 0, 100 or 200 by column and green 0 or 200 by row, so
    /// swapped rows or columns would show.
    /// </summary>
    public static readonly byte[] Png = TinyPng.Encode(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255));

    /// <summary>Released by a test to let "/wait" answer.</summary>
    public TaskCompletionSource Gate { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// A completed source cannot be used again, so a new one is needed. Call this before sending
    /// the request: "/wait" picks up Gate when it is reached, and a request already waiting stays
    /// on the old one.
    /// </summary>
    public void ResetGate() => Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, which is why BaseUrl is read only after
        // StartAsync.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        app = builder.Build();

        app.MapGet("/hello", (HttpContext c) =>
        {
            // The echoed headers let a test see what its client really sent.
            c.Response.Headers["X-Reply"] = "yes";
            c.Response.Headers["X-Echo-Auth"] = c.Request.Headers["X-Authorization"].ToString();
            c.Response.Headers["X-Echo-Content-Type"] = c.Request.ContentType ?? "";
            return Results.Text("héllo", "text/plain; charset=utf-8");
        });
        app.MapPost("/echo", async (HttpContext c) =>
        {
            c.Response.Headers["X-Echo-Content-Type"] = c.Request.ContentType ?? "";
            c.Response.ContentType = "application/octet-stream";
            await c.Request.Body.CopyToAsync(c.Response.Body);
        });
        app.MapMethods("/method", ["GET", "POST", "PATCH", "DELETE", "PUT"], (HttpContext c) => Results.Text(c.Request.Method));
        app.MapGet("/fail", () => Results.Text("{\"code\":500}", "application/json", statusCode: 500));
        app.MapGet("/picture.png", () => Results.Bytes(Png, "image/png"));
        app.MapGet("/wait", async () => { await Gate.Task; return Results.Text("released"); });
        // Ends only when the client gives up: RequestAborted then cancels the delay, which lets
        // the handler finish.
        app.MapGet("/never", async (HttpContext c) => { await Task.Delay(Timeout.Infinite, c.RequestAborted); return Results.Ok(); });

        await app.StartAsync();
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // Releases any request still held on the current gate, so that shutdown need not wait for
        // it. The Try form does nothing if a test has already opened the gate.
        Gate.TrySetResult();
        if (app != null) await app.DisposeAsync();
    }

    /// <summary>A port on loopback that nothing listens on (bound, then released).</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The real port is known only after Start has bound the socket.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
