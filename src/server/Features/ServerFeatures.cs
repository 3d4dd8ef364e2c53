namespace Orvane.Server.Features;

/// <summary>Every feature group of the service, mounted in one place. Add a new group here.</summary>
public static class ServerFeatures
{
    public static void Map(WebApplication app)
    {
        var api = app.MapGroup(OrvaneServerHost.ApiBasePath);
        SignupEndpoints.Map(api);
        ClanEndpoints.Map(api);
        LeaderboardEndpoints.Map(api);
        MatchEndpoints.Map(api);
        PlayerEndpoints.Map(api);
        AnalyticsEndpoints.Map(api);
        UserEndpoints.Map(api);
        DeepLinkEndpoints.Map(api);
        Hosting.HealthEndpoints.Map(app);
        // Web app pages and avatar images are mounted here as well.
        Web.WebApp.Map(app, OrvaneServerHost.ApiBasePath);
    }
}
