using System.Runtime.CompilerServices;
using OpenTelemetry.Metrics;

namespace Orvane.Server.Hosting;

/// <summary>
/// The metrics in Prometheus's text format at "/metrics" on a port of their own (<see cref="OrvaneServerOptions.MetricsPort"/>),
/// through OpenTelemetry: ASP.NET Core's requests per route (count and duration) and Kestrel's connections, and the
/// server's own (<see cref="OrvaneMetrics"/>). On its own port, a reverse proxy that forwards the service's port does not
/// publish them, and the service's port never answers "/metrics". Kept apart so a server without metrics never loads
/// OpenTelemetry.
/// </summary>
public static class MetricsExport
{
    public const string Path = "/metrics";

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void AddServices(IServiceCollection services) =>
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(OrvaneMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            .AddPrometheusExporter());

    /// <summary>
    /// Answers "/metrics" on the metrics port, and nothing else there; ahead of the service's own steps (the access log
    /// among them), which requests on the metrics port never reach. On the service's port "/metrics" is an unknown address.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Use(WebApplication app, int port)
    {
        app.Use((http, next) =>
        {
            if (http.Connection.LocalPort != port || http.Request.Path.Equals(Path, StringComparison.Ordinal)) return next(http);
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        app.UseOpenTelemetryPrometheusScrapingEndpoint(http => http.Connection.LocalPort == port && http.Request.Path == Path);
    }
}
