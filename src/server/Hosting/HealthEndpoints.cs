namespace Orvane.Server.Hosting;

/// <summary>
/// "/healthz" (the process answers) and "/readyz" (it can serve: storage reachable, schema applied), for a service
/// manager, an orchestrator or a balancer. Outside the API: no key, no token, no rate limit, and cheap.
/// </summary>
public static class HealthEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/healthz", (HttpContext http) =>
        {
            NoStore(http);
            return Results.Text("{\"status\":\"ok\"}", "application/json");
        });
        app.MapGet("/readyz", async (HttpContext http, Readiness readiness) =>
        {
            NoStore(http);
            var state = await readiness.CheckAsync();
            return state.Ready
                ? Results.Text("{\"status\":\"ready\",\"schema_version\":" + state.SchemaVersion + "}", "application/json")
                : Results.Text("{\"status\":\"not ready\",\"reason\":\"" + state.Problem + "\"}", "application/json", statusCode: 503);
        });
    }

    private static void NoStore(HttpContext http) => http.Response.Headers.CacheControl = "no-store";
}
