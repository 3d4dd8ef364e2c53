namespace Orvane.Server.Web;

/// <summary>
/// "/bridge/…": addresses the pages navigate to so the app can react ("close_window" when it starts
/// loading, "save_token" and "sdk_action" once loaded). They also answer with a small page, because the
/// app only acts on an address that loads, and a browser outside the app should see something sensible.
/// </summary>
public static class BridgePageEndpoints
{
    public static void Map(IEndpointRouteBuilder app, WebApp web)
    {
        app.MapGet("/bridge/close_window", web.Handle(async http =>
        {
            var ctx = await WebRequests.ContextAsync(http, web) with { HideCloseButton = true, Bare = true };
            return WebRequests.Page(MessagePage.Render(ctx, "Closed", "You can go back to the game."));
        }));

        app.MapGet("/bridge/save_token", web.Handle(async http =>
        {
            var ctx = await WebRequests.ContextAsync(http, web) with { SdkAction = null, Bare = true };
            if (!ctx.SignedIn)
                return WebRequests.Page(MessagePage.Render(ctx, "Sign in", "That sign-in did not complete. Please try again.",
                    Html.Of($"<div class=\"row\"><a class=\"btn\" href=\"{ctx.SignInLink()}\">Sign in</a></div>")));
            var links = Html.Of($"""
<div class="row"><a class="btn" id="to-leaderboard" href="{ctx.Link("/leaderboards/" + Uri.EscapeDataString(web.DefaultBoard))}">Leaderboard</a><a class="btn alt" href="{ctx.Link("/players/" + Uri.EscapeDataString(ctx.ViewerId!))}">My profile</a></div>
""");
            return WebRequests.Page(MessagePage.Render(ctx, "Signed in", "Welcome, " + ctx.ViewerNickname + "! You are signed in.", links));
        }));
    }
}
