using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Routing.Patterns;
using Orvane.Server;
using Orvane.Server.Hosting;

namespace Orvane.ServerLog;

/// <summary>
/// What the access log costs a request: on the request's thread (the middleware notes a record; the writer thread
/// runs beside it), and in all (noting plus formatting and writing the line, here on the same thread).
/// </summary>
[MemoryDiagnoser]
public class AccessLogBenchmark
{
    private DefaultHttpContext http = null!;
    private AccessLogMiddleware threaded = null!;
    private AccessLog threadedLog = null!;
    private AccessLog manualLog = null!;
    private readonly RequestDelegate answer = h => { h.Response.StatusCode = 200; return Task.CompletedTask; };

    [Params(LogFormat.Text, LogFormat.Json)]
    public LogFormat Format { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        http = new DefaultHttpContext();
        http.Request.Method = HttpMethods.Get;
        http.Connection.RemoteIpAddress = System.Net.IPAddress.Parse("203.0.113.7");
        http.SetEndpoint(new RouteEndpoint(answer, RoutePatternFactory.Parse("/api/v1/client/leaderboards/{leaderboardId}/find_opponent"), 0,
            EndpointMetadataCollection.Empty, "find_opponent"));
        threadedLog = new AccessLog(TextWriter.Null, Format);
        threaded = new AccessLogMiddleware(answer, threadedLog);
        manualLog = new AccessLog(TextWriter.Null, Format, ownThread: false);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await threadedLog.DisposeAsync();
        await manualLog.DisposeAsync();
    }

    [Benchmark(Baseline = true, Description = "no access log")]
    public Task Bare() => answer(http);

    [Benchmark(Description = "request thread: noted")]
    public Task Noted() => threaded.InvokeAsync(http);

    /// <summary>64 requests noted, then their lines formatted and written: the whole cost, per request.</summary>
    [Benchmark(OperationsPerInvoke = 64, Description = "noted, formatted and written")]
    public void NotedAndWritten()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < 64; i++) manualLog.Add(http, start, 200);
        manualLog.Flush();
    }
}
