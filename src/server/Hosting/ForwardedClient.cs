using Microsoft.AspNetCore.HttpOverrides;

namespace Orvane.Server.Hosting;

/// <summary>
/// Behind reverse proxies the connection comes from the proxy; the client's address and scheme arrive in
/// "X-Forwarded-For" and "X-Forwarded-Proto". They are believed only from the configured proxies, and read from the
/// nearest hop backwards while each hop is one of them, so the first address no trusted proxy vouches for is the client.
/// </summary>
public static class ForwardedClient
{
    public static ForwardedHeadersOptions Options(IEnumerable<System.Net.IPNetwork> trusted)
    {
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // Every hop that is a trusted proxy is passed, whatever the chain's length.
            ForwardLimit = null,
        };
        // The defaults trust loopback; only what the operator names is trusted here.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var network in trusted) options.KnownIPNetworks.Add(network);
        return options;
    }
}
