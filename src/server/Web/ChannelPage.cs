/*
 * Renders a channel as HTML: a post form for a signed-in viewer or a sign-in link for anyone else,
 * then the messages in the order the view holds them. A refused post comes back through the same
 * Render, with the error above the field and the draft still in it.
 */
namespace Orvane.Server.Web;

public static class ChannelPage
{
    /// <summary>
    /// Used both for the textarea's maxlength and for the check in ChannelPageEndpoints, so the
    /// browser and the server keep the same limit.
    /// </summary>
    public const int MaxMessageLength = 500;

    public static string Render(ChannelView view, PageContext ctx)
    {
        var error = view.Error is null ? HtmlContent.Empty : Html.Of($"<p class=\"error\" id=\"post-error\">{view.Error}</p>");
        var form = ctx.SignedIn
            ? Html.Of($"""
<section class="card"><form method="post" action="{ctx.Self()}" id="post-form">{error}
<input type="hidden" name="token" value="{ctx.Token}">
<label for="text">Message as {ctx.ViewerNickname}</label>
<textarea id="text" name="text" maxlength="{MaxMessageLength}" required>{view.Draft}</textarea>
<div class="row"><button class="btn" type="submit" id="post">Post</button></div>
</form></section>
""")
            : Html.Of($"<section class=\"card\"><p class=\"muted\"><a href=\"{ctx.SignInLink()}\">Sign in</a> to post in this channel.</p></section>");
        var messages = view.Messages.Select(m => Html.Of($"""
<div class="msg"><img class="avatar" alt="" src="{ctx.AvatarAddress(m.AuthorId)}"><div class="body"><span class="who">{m.Nickname}</span> <span class="muted">{Ago(m.PostedAt)}</span>
{m.Text}</div></div>
"""));
        var body = Html.Of($"""
{form}<section class="card" id="messages"><h2>Messages</h2>
{Html.When(view.Messages.Count == 0, Html.Raw("<p class=\"muted\" id=\"empty\">No messages yet. Say hello!</p>"))}{messages}</section>
""");
        return PageLayout.Render(ctx, "#" + view.ChannelId, body);
    }

    /// <summary>
    /// The casts drop the fraction, so 119 seconds reads "1 min ago". From one day on the UTC date
    /// is shown. A time slightly ahead of this clock gives a negative span and reads "just now".
    /// </summary>
    private static string Ago(DateTimeOffset t)
    {
        var d = DateTimeOffset.UtcNow - t;
        if (d < TimeSpan.FromMinutes(1)) return "just now";
        if (d < TimeSpan.FromHours(1)) return (int)d.TotalMinutes + " min ago";
        if (d < TimeSpan.FromDays(1)) return (int)d.TotalHours + " h ago";
        return t.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
    }
}
