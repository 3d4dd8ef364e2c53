/*
 * Renders a player's profile as HTML: avatar, nickname, clan link, best scores and controls that
 * depend on who is looking. Only the player's own view gets the edit link and, through
 * withFriends, asks for the friends and rewards cards; the guest notice also needs Anonymous.
 * Fragments are built first, then placed in the body that PageLayout.Render frames.
 */
namespace Orvane.Server.Web;

public static class PlayerPage
{
    public static string Render(PlayerView view, PageContext ctx)
    {
        string id = Uri.EscapeDataString(view.PlayerId);
        // A fresh query value after an edit so the web view shows the new picture, not its cached copy.
        string avatar = ctx.AvatarAddress(view.PlayerId) + (ctx.SdkAction == "avatar_edited" ? "?v=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() : "");
        var edit = Html.When(view.IsViewer, Html.Of($"<div class=\"row\"><a class=\"btn\" id=\"edit-avatar\" href=\"{ctx.Link("/players/" + id + "/edit")}\">Edit avatar</a></div>"));
        var account = Html.When(view.IsViewer && view.Anonymous,
            Html.Of($"<p class=\"muted\">Playing as a guest. <a href=\"{ctx.SignInLink()}\">Create an account</a> to keep your progress.</p>"));
        // ClanId alone decides whether the line appears; it is escaped as a path segment, while
        // ClanName is escaped as HTML by Html.Of.
        var clan = view.ClanId is null ? HtmlContent.Empty
            : Html.Of($"<p>Clan: <a href=\"{ctx.Link("/clans/" + Uri.EscapeDataString(view.ClanId))}\">{view.ClanName}</a></p>");
        // Lazy: the rows are built when the body's interpolation enumerates them.
        var scores = view.Scores.Select(s => Html.Of($"""
<li><span class="name"><a href="{ctx.Link("/leaderboards/" + Uri.EscapeDataString(s.LeaderboardId))}">{LeaderboardPage.TitleOf(s.LeaderboardId)}</a></span><span class="muted">#{s.Rank} of {s.TotalPlayers}</span> <span class="score">{s.Score}</span></li>
"""));
        var body = Html.Of($"""
<section class="card" id="profile"><div class="profile"><img class="avatar big" alt="" src="{avatar}"><div><h2 id="nickname">{view.Nickname}</h2>{clan}</div></div>{edit}{account}</section>
<section class="card" id="scores"><h2>Best scores</h2>
{Html.When(view.Scores.Count == 0, Html.Raw("<p class=\"muted\">No scores yet.</p>"))}<ol class="rank">{scores}</ol></section>
""");
        return PageLayout.Render(ctx, view.Nickname, body, withFriends: view.IsViewer);
    }
}
