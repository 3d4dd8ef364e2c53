using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvane.ServerLoad;

/// <summary>
/// The floor for the HTTP part: Kestrel with the same settings as the Orvane host, answering the two paths
/// with a fixed envelope and doing nothing else. Runs as a child process like the real server.
/// </summary>
public static class BareServer
{
    public const string Flag = "--serve-bare";
    private static readonly byte[] Reply = "{\"code\":200,\"status\":\"OK\",\"data\":{}}"u8.ToArray();

    public static async Task<int> RunAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        app.MapPost("/api/v1/client/leaderboards/{board}/report_score", async (HttpContext http) =>
        {
            // Read the body as the real endpoint must, then answer.
            await http.Request.Body.CopyToAsync(Stream.Null);
            await Answer(http);
        });
        app.MapGet("/api/v1/client/leaderboards/{board}/find_opponent", Answer);
        app.MapGet("/api/v1/client/leaderboards/{board}/players/{player}", Answer);
        app.MapGet("/api/v1/client/leaderboards/{board}", Answer);
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features
            .Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses;
        Console.WriteLine("bare Kestrel listening on " + addresses.First());
        var stop = new TaskCompletionSource();
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        await stop.Task;
        await app.StopAsync();
        return 0;
    }

    private static Task Answer(HttpContext http)
    {
        http.Response.ContentType = "application/json";
        http.Response.ContentLength = Reply.Length;
        return http.Response.Body.WriteAsync(Reply).AsTask();
    }
}
