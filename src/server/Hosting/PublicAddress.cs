using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Orvane.Server.Hosting;

/// <summary>
/// The address this service is reached at, for every address it hands out (avatar images in profiles):
/// the configured public base address, else the address it is bound to. Never the request's Host header,
/// which the caller chooses.
/// </summary>
public sealed class PublicAddress(OrvaneServerOptions options, IServer server)
{
    private string? apiBase;

    /// <summary>Such as "https://game.example.com/api/v1" (no trailing "/").</summary>
    public string ApiBase => apiBase ??= Base.ToString().TrimEnd('/') + OrvaneServerHost.ApiBasePath;

    public Uri Base => options.PublicBaseAddress
        ?? new Uri(ServiceAddress(options, server.Features.Get<IServerAddressesFeature>()!.Addresses).TrimEnd('/') + "/");

    /// <summary>The bound address of the service, not that of the metrics port.</summary>
    public static string ServiceAddress(OrvaneServerOptions options, IEnumerable<string> bound) =>
        bound.First(a => options.MetricsPort is not int m || !a.EndsWith(":" + m, StringComparison.Ordinal));
}
