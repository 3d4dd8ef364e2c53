using System.Net.Http;
using System.Security.Authentication;

namespace Orvane;

/// <summary>Names a failed HTTP exchange by the kinds the error texts use.</summary>
internal static class HttpFailureKind
{
    public static string Of(Exception e, bool timedOut)
    {
        if (timedOut) return "Timeout";
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is AuthenticationException auth)
                return auth.Message.Contains("certificate", StringComparison.OrdinalIgnoreCase) ? "TrustFailure" : "SecureChannelFailure";
        }
        if (e is HttpRequestException http)
        {
            return http.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "NameResolutionFailure",
                HttpRequestError.ConnectionError => "ConnectFailure",
                HttpRequestError.SecureConnectionError => "SecureChannelFailure",
                _ => "SendFailure",
            };
        }
        return "SendFailure";
    }

    /// <summary>A failure that happened before any reply arrived (no connection, time-out, TLS).</summary>
    public static bool IsTransportFailure(Exception e) => e is HttpRequestException or TaskCanceledException or OperationCanceledException;
}
