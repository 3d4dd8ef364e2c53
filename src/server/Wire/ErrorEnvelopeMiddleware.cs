using Microsoft.AspNetCore.Http.Features;
using Orvane.Server.Storage;

namespace Orvane.Server.Wire;

/// <summary>
/// The one place where failures become the error envelope: known failures keep their code and message,
/// anything unexpected is logged here and answered with a plain "internal error" (never a stack trace).
/// Unmatched API addresses and wrong methods are answered in the same form.
/// </summary>
public sealed class ErrorEnvelopeMiddleware(RequestDelegate next, ILogger<ErrorEnvelopeMiddleware> log)
{
    public async Task InvokeAsync(HttpContext http)
    {
        try
        {
            await next(http);
            // An unmatched address or method ends here with an empty reply; give it the envelope too.
            if (!http.Response.HasStarted && IsApi(http) && http.Response.StatusCode is 404 or 405)
            {
                await Envelope.WriteErrorAsync(http, http.Response.StatusCode == 405
                    ? new ApiException(405, ErrorCodes.InvalidAPIEndpoint, "This address does not accept " + http.Request.Method + ".")
                    : new ApiException(404, ErrorCodes.InvalidAPIEndpoint, "No such API address."));
            }
        }
        catch (ApiException e) when (!http.Response.HasStarted)
        {
            await Envelope.WriteErrorAsync(http, e);
        }
        catch (BadHttpRequestException e) when (!http.Response.HasStarted)
        {
            await Envelope.WriteErrorAsync(http, e.StatusCode == 413
                ? new ApiException(413, ErrorCodes.BodyTooLarge, "The request body is too large.")
                : new ApiException(400, ErrorCodes.InvalidRequest, "The request could not be read."));
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; there is nobody to answer.
        }
        catch (Exception e) when (!http.Response.HasStarted && StorageFailure.IsUnavailable(e))
        {
            // Not a fault of the request: the database is down or overloaded. One line, no trace, no connection string.
            log.LogWarning("[Orvane] Storage unavailable on {Method} {Path}: {Error}", http.Request.Method, http.Request.Path.Value,
                e.GetBaseException().Message);
            await Envelope.WriteErrorAsync(http, new ApiException(503, ErrorCodes.ServiceUnavailable,
                "The service's database is not reachable right now; try again shortly.", retryAfterSeconds: StorageFailure.RetryAfterSeconds));
        }
        catch (Exception e) when (!http.Response.HasStarted)
        {
            log.LogError(e, "[Orvane] Unhandled failure on {Method} {Path}", http.Request.Method, http.Request.Path.Value);
            await Envelope.WriteErrorAsync(http, new ApiException(500, ErrorCodes.InternalServerError, "Internal server error."));
        }
    }

    private static bool IsApi(HttpContext http) => http.Request.Path.StartsWithSegments(OrvaneServerHost.ApiBasePath);
}
