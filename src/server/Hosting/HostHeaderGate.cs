using System.Net;
using Orvane.Server.Wire;

namespace Orvane.Server.Hosting;

/// <summary>
/// A server listening on loopback (the game's embedded one, a local installation) answers only requests
/// addressed to a loopback name or to its configured public host. A web page elsewhere that points its
/// own host name at 127.0.0.1 (DNS rebinding) then cannot talk to it through the player's browser.
/// </summary>
public sealed class HostHeaderGate(RequestDelegate next, OrvaneServerOptions options)
{
    private readonly bool checking = IPAddress.TryParse(options.ListenAddress, out var address) && IPAddress.IsLoopback(address);

    public Task InvokeAsync(HttpContext http)
    {
        if (checking && !IsAllowed(http.Request.Host.Host, options.PublicBaseAddress))
            throw new ApiException(400, ErrorCodes.InvalidRequest, "This server answers only requests addressed to its own host name.");
        return next(http);
    }

    public static bool IsAllowed(string host, Uri? publicBase)
    {
        if (host.Length == 0) return true; // HTTP/1.0 without a Host: nothing to rebind
        if (publicBase != null && string.Equals(host, publicBase.IdnHost, StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}
