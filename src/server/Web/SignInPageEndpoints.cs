namespace Orvane.Server.Web;

/// <summary>
/// "/sign_in": create or open a named account, then hand the new token to the app through the bridge
/// address "/bridge/save_token?token=…&amp;sdk_action=signed_in" on this host.
/// </summary>
public static class SignInPageEndpoints
{
    /// <summary>Identity kind under which named accounts are linked to players in the service's storage.</summary>
    public const string IdentityKind = "web_account";

    public static void Map(IEndpointRouteBuilder app, WebApp web)
    {
        app.MapGet("/sign_in", web.Handle(async http =>
        {
            var ctx = OwnCloseControl(http, await WebRequests.ContextAsync(http, web));
            string asked = http.Request.Query["mode"].ToString();
            string mode = asked is "create" or "sign_in" ? asked : ctx.ViewerAnonymous ? "create" : "sign_in";
            return Form(http, ctx, new SignInView { Mode = mode });
        }));

        app.MapPost("/sign_in", web.Handle(async http =>
        {
            var form = await WebRequests.ReadFormAsync(http.Request);
            var ctx = OwnCloseControl(http, await WebRequests.ContextAsync(http, web, form?["token"].ToString() ?? ""));
            if (form is null || !WebRequests.CsrfMatches(http.Request, form["csrf"]))
                return Form(http, ctx, new SignInView { Error = "This form has expired. Please try again." });

            string mode = form["mode"] == "create" ? "create" : "sign_in";
            string name = form["name"].ToString().Trim();
            string password = form["password"].ToString();
            var view = new SignInView { Mode = mode, Name = name };

            string? problem = AccountRules.CheckName(name) ?? AccountRules.CheckPassword(password);
            if (problem is not null) return Form(http, ctx, view with { Error = problem });

            string key = AccountRules.Normalize(name);
            // Per address first, so one address cannot spray a guess at each of many names; then per name from
            // that address only, so someone else's wrong guesses never lock the account's owner out.
            string address = Identity.ClientAddress.KeyOf(http);
            if ((web.SignInAddressLimiter.Hit("address:" + address) ?? web.SignInLimiter.Hit("name:" + key + "|" + address)) is { } wait)
                return Form(http, ctx, view with { Error = $"Too many attempts. Try again in {wait} seconds." });

            if (mode == "create")
            {
                if (!await web.Store.AddAccountAsync(key, PasswordHasher.Hash(password), http.RequestAborted))
                    return Form(http, ctx, view with { Error = "That name is taken. Pick another or sign in." });
            }
            else
            {
                var stored = await web.Store.GetPasswordHashAsync(key, http.RequestAborted);
                bool ok = stored is null ? Nothing(password) : PasswordHasher.Verify(password, stored);
                if (!ok) return Form(http, ctx, view with { Error = "Wrong name or password." });
            }

            // A guest creating an account keeps the guest's scores; everyone else gets their account's player.
            string? upgrade = mode == "create" && ctx.ViewerAnonymous ? ctx.ViewerId : null;
            var player = await web.Storage.SignInWithIdentityAsync(IdentityKind, key, upgrade, name, http.RequestAborted);
            if (upgrade == player.Id && player.Nickname != name)
                await web.Storage.UpdateNicknameAsync(player.Id, name, http.RequestAborted);
            web.Presence.Add(player.Id, player.TokenGeneration);
            string token = web.Tokens.Issue(player.Id, anonymous: false, player.TokenGeneration);

            http.Response.Cookies.Delete(WebRequests.CsrfCookie, new CookieOptions { Path = "/sign_in" });
            // The token's characters (Base64url and dots) need no escaping and hold no "&" or ",",
            // which is where the app cuts the token off.
            string bridge = PageContext.Build("/bridge/save_token?token=" + token + "&sdk_action=signed_in", ctx.CloseParameters());
            return Results.Redirect(bridge, permanent: false, preserveMethod: false);
        }));
    }

    /// <summary>
    /// The game opens the sign-in page without any close-control parameter and with room above it for a close
    /// button of its own; the page then leaves its own out, so only one shows. It stays out on the pages this one
    /// leads to (the mode switch, the form's answer), which carry "hideCloseButton" on.
    /// </summary>
    private static PageContext OwnCloseControl(HttpContext http, PageContext ctx)
    {
        var q = http.Request.Query;
        return q.ContainsKey("closeButtonPosition") || q.ContainsKey("hideCloseButton") ? ctx : ctx with { HideCloseButton = true };
    }

    private static bool Nothing(string password)
    {
        PasswordHasher.VerifyNothing(password);
        return false;
    }

    /// <summary>
    /// The form, with the reason when the last try failed. Always 200: the game hides a page that answers an HTTP
    /// error, so a form answered with 400 or 401 would close before the player saw why.
    /// </summary>
    private static IResult Form(HttpContext http, PageContext ctx, SignInView view)
    {
        string csrf = WebRequests.NewCsrfValue();
        http.Response.Cookies.Append(WebRequests.CsrfCookie, csrf, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = http.Request.IsHttps,
            Path = "/sign_in",
            MaxAge = TimeSpan.FromHours(1),
        });
        // The page is its own sign-in link target; the guest's token rides along as a form field.
        return WebRequests.Page(SignInPage.Render(view with { Csrf = csrf }, ctx with { Path = "/sign_in" }));
    }
}
