using System.Diagnostics;

namespace Orvane.Server.Hosting;

/// <summary>Notes every request for the access log once it is answered; the line is written later, elsewhere.</summary>
public sealed class AccessLogMiddleware(RequestDelegate next, AccessLog log)
{
    public async Task InvokeAsync(HttpContext http)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(http);
        }
        catch
        {
            // Escaped everything inside: the server answers 500 (or nothing, to a caller that went away).
            log.Add(http, start, 500);
            throw;
        }
        log.Add(http, start, http.Response.StatusCode);
    }
}
