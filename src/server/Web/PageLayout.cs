namespace Orvane.Server.Web;

/// <summary>The frame every page shares: head and title bar with the close control; the friends and rewards cards on the pages they belong to.</summary>
public static class PageLayout
{
    /// <param name="back">Address of the page's back control, or null; "replaceWithClose" swaps it for the close control.</param>
    /// <param name="withFriends">Adds the friends and rewards cards for a signed-in viewer: the player's own profile only.</param>
    public static string Render(PageContext ctx, string title, HtmlContent body, string? back = null, bool withFriends = false)
    {
        var close = Html.Of($"<a class=\"icon close\" id=\"close\" href=\"{PageContext.CloseAddress}\" aria-label=\"Close\">✕</a>");
        bool showClose = !ctx.HideCloseButton;
        bool closeRight = ctx.CloseButtonPosition == 1;

        HtmlContent left = HtmlContent.Empty, right = HtmlContent.Empty;
        if (back is not null && !ctx.ReplaceWithClose)
            left = Html.Of($"<a class=\"icon\" id=\"back\" href=\"{back}\" aria-label=\"Back\">‹</a>");
        if (showClose)
        {
            if (closeRight) right = close;
            else left = Html.Of($"{left}{close}");
        }
        // Keep the title centred-ish when only one side holds a control.
        if (right == HtmlContent.Empty) right = Html.Raw("<span class=\"icon\" style=\"visibility:hidden\"></span>");

        var doc = Html.Of($"""
<!doctype html>
<html lang="en">
<head>
<meta charset="utf-8">
<meta name="viewport" content="width=device-width, initial-scale=1, viewport-fit=cover">
<meta name="referrer" content="no-referrer">
<title>{title}</title>
<style>{Html.Raw(WebStyles.Css)}</style>
</head>
<body>
<header class="bar">{left}<h1>{title}</h1>{right}</header>
<main>
{Notice(ctx)}{body}{Footer(ctx, withFriends)}
</main>
</body>
</html>
""");
        return doc.Markup;
    }

    private static HtmlContent Notice(PageContext ctx)
    {
        if (ctx.TokenRejected)
            return Html.Of($"<p class=\"error\" id=\"session-notice\">Your session has ended. <a href=\"{ctx.SignInLink()}\">Sign in</a> to see your own standing.</p>");
        if (ctx.ActionError is not null)
            return Html.Of($"<p class=\"error\" id=\"action-error\">{ctx.ActionError}</p>");
        string? text = ctx.SdkAction switch
        {
            "request_contacts" => "Looking for friends in your contacts…",
            "convert_currency" => "Your coins are on their way to the game.",
            "invite_friend" => "Opening your messages to send the invitation…",
            "avatar_edited" => "Your new avatar is saved.",
            _ => null,
        };
        return text is null ? HtmlContent.Empty : Html.Of($"<p class=\"notice\">{text}</p>");
    }

    /// <summary>The sign-in card for strangers; friend and reward controls, which talk to the app through bridge
    /// addresses on this host, where they belong.</summary>
    private static HtmlContent Footer(PageContext ctx, bool withFriends)
    {
        if (ctx.Bare) return HtmlContent.Empty;
        if (!ctx.SignedIn)
            return Html.Of($"""
<section class="card" id="signin-card"><h2>Play with friends</h2>
<p class="muted">Sign in to keep your scores on every device and join a clan.</p>
<a class="btn" id="sign-in-link" href="{ctx.SignInLink()}">Sign in</a></section>
""");
        if (!withFriends) return HtmlContent.Empty;

        var hidden = Html.Join(HiddenFieldsForSelf(ctx));
        return Html.Of($"""
<section class="card" id="friends"><h2>Friends</h2>
<div class="row"><a class="btn alt" id="find-contacts" href="{ctx.Self(("sdk_action", "request_contacts"))}">Find friends in my contacts</a></div>
<form method="get" action="{ctx.Path}" id="invite-form">{hidden}
<label for="invite_phone">Invite a friend by text message</label>
<input type="tel" id="invite_phone" name="invite_phone" inputmode="tel" autocomplete="tel" placeholder="+1 555 0100" required maxlength="32">
<div class="row"><button class="btn" type="submit">Send invitation</button></div>
</form>
</section>
<section class="card" id="rewards"><h2>Rewards</h2>
<p class="muted">Trade points for coins to spend in {ctx.GameName}.</p>
<div class="row">{Convert(ctx, 100, 10)}{Convert(ctx, 500, 60)}{Convert(ctx, 1000, 150)}</div>
</section>
""");
    }

    private static HtmlContent Convert(PageContext ctx, int points, int coins) =>
        Html.Of($"<a class=\"btn alt convert\" href=\"{ctx.Self(("sdk_action", "convert_currency"), ("amount", coins.ToString()), ("points", points.ToString()), ("currency", "coins"))}\">{points} pts → {coins} coins</a>");

    /// <summary>A GET form back to this page must resend the page's parameters as fields.</summary>
    private static IEnumerable<HtmlContent> HiddenFieldsForSelf(PageContext ctx) =>
        ctx.SelfParameters().Select(f => Html.Of($"<input type=\"hidden\" name=\"{f.Key}\" value=\"{f.Value}\">"));
}
