/*
 * Renders a clan's page as a complete HTML string from a ClanView and the request's PageContext.
 * Render builds the member rows, an optional board title and the body, then hands them to
 * PageLayout.Render for the shared frame. A null LeaderboardId gives the plain clan page: no
 * position numbers, no board title and no back control.
 */
namespace Orvane.Server.Web;

public static class ClanPage
{
    public static string Render(ClanView view, PageContext ctx)
    {
        // Positions come from list order, index 0 showing as 1, so Members must arrive already
        // sorted by score.
        var members = view.Members.Select((m, i) => Html.Of($"""
<li class="{(m.IsViewer ? "me" : "")}" data-player="{m.PlayerId}"><span class="pos">{(view.LeaderboardId is null ? "" : (i + 1).ToString())}</span><img class="avatar" alt="" src="{ctx.AvatarAddress(m.PlayerId)}"><span class="name"><a href="{ctx.Link("/players/" + Uri.EscapeDataString(m.PlayerId))}">{m.Nickname}</a> <span class="muted">{RoleLabel(m.Role)}</span></span><span class="score">{(m.Score is { } s ? s.ToString() : "")}</span></li>
"""));
        var board = view.LeaderboardId is null ? HtmlContent.Empty
            : Html.Of($"<p class=\"muted\">Ranked on {LeaderboardPage.TitleOf(view.LeaderboardId)}</p>");
        var body = Html.Of($"""
<section class="card" id="clan"><h2>{view.Name}</h2>{board}
<p class="muted">{view.TotalMembers} {(view.TotalMembers == 1 ? "member" : "members")}</p>
<ol class="rank" id="members">{members}</ol></section>
""");
        string? back = view.LeaderboardId is null ? null : ctx.Link("/leaderboards/" + Uri.EscapeDataString(view.LeaderboardId), ("combo", "true"));
        return PageLayout.Render(ctx, view.Name, body, back);
    }

    private static string RoleLabel(string role) => role switch
    {
        "owner" => "· Owner",
        "admin" => "· Admin",
        _ => "",
    };
}
