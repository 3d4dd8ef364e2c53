using System.Collections.Concurrent;
using Orvane.Server.Storage;
using Orvane.Server.Wire;

namespace Orvane.Server.Identity;

/// <summary>
/// Every API call names its app with "Publishable-Key", checked against the registered apps before the
/// call goes further. Avatar images are fetched without headers and are let through.
/// </summary>
public sealed class PublishableKeyGate(RequestDelegate next)
{
    public const string Header = "Publishable-Key";

    // One gate a host, and one storage a host: keys found registered are remembered here, per host.
    private readonly ConcurrentDictionary<string, bool> known = new();

    public async Task InvokeAsync(HttpContext http, IOrvaneStorage storage)
    {
        var path = http.Request.Path;
        if (path.StartsWithSegments(OrvaneServerHost.ApiBasePath) && !IsAvatar(http))
        {
            string key = http.Request.Headers[Header].ToString().Trim();
            if (key.Length == 0)
                // The app is not named at all: told apart from a missing player token (NotAuthenticated).
                throw new ApiException(401, ErrorCodes.InvalidGameId, "The Publishable-Key header is missing.");
            if (!known.ContainsKey(key))
            {
                if (key.Length > 200 || !await storage.IsAppRegisteredAsync(key, http.RequestAborted))
                    throw new ApiException(401, ErrorCodes.InvalidGameId, "The publishable key is not registered with this service.");
                known[key] = true;
            }
        }
        await next(http);
    }

    private static bool IsAvatar(HttpContext http) =>
        HttpMethods.IsGet(http.Request.Method)
        && (http.Request.Path.Value ?? "").EndsWith("/avatar.png", StringComparison.Ordinal);
}
