using Orvane.Models;

namespace Orvane;

public static partial class OrvaneClientAPI
{
    /// <summary>Reports the start of an ad: type "start", always sent with a fresh retry count.</summary>
    public static void ReportAdStart(ReportAdRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        request.Type = "start";
        ReportAd(request, resultCallback, errorCallback, customData, extraHeaders, 0);
    }

    /// <summary>
    /// Follows a deep link of the backend: the whole link is the request address. Links to any other
    /// origin (scheme, host and port) are ignored without a call or a callback.
    /// </summary>
    public static void ProcessDeepLink(ProcessDeepLinkRequest request, Action<ProcessDeepLinkResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        if (!IsApiOrigin(request.Link)) return;
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => ProcessDeepLink(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        OrvaneHTTP.MakeAPICallWithFullUri(request.Link!, request, AuthType.PublishableKey, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials, OrvaneSettings.staticSettings, null);
    }

    /// <summary>True when the link's scheme, host and port are exactly those of the configured API base.</summary>
    internal static bool IsApiOrigin(string? link)
    {
        if (string.IsNullOrEmpty(link) || !Uri.TryCreate(link, UriKind.Absolute, out var target)) return false;
        var apiBase = OrvaneSettings.GetFullURL("", null, OrvaneSettings.staticSettings);
        if (!Uri.TryCreate(apiBase, UriKind.Absolute, out var origin)) return false;
        return string.Equals(target.Scheme, origin.Scheme, StringComparison.OrdinalIgnoreCase)
               && string.Equals(target.Host, origin.Host, StringComparison.OrdinalIgnoreCase)
               && target.Port == origin.Port;
    }
}
