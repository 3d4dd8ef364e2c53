/*
 * Turns a LeaderboardView into the complete HTML of a board page. Render builds the parts
 * separately (viewer's standing, player list, pager links, clan list), leaves out those that don't
 * apply, and hands the joined body to PageLayout, which adds the frame. Row and ClanRow produce
 * the list items, and every link goes through the PageContext so the token and close-control
 * settings survive navigation.
 */
namespace Orvane.Server.Web;

public static class LeaderboardPage
{
    public static string Render(LeaderboardView view, PageContext ctx)
    {
        string title = view.Level is null ? TitleOf(view.LeaderboardId) : TitleOf(view.LeaderboardId) + " · Level " + view.Level;
        var rows = Html.Join(view.Rows.Select(r => Row(r, ctx)));
        var empty = Html.When(view.Rows.Count == 0, view.Level is null
            ? Html.Raw("<p class=\"muted\" id=\"empty\">No scores yet. Play a match to be the first!</p>")
            : Html.Of($"<p class=\"muted\" id=\"empty\">No scores for level {view.Level} yet.</p>"));
        var mine = view.ViewerRow is null ? HtmlContent.Empty : Html.Of($"""
<section class="card" id="my-rank"><h2>Your standing</h2><ol class="rank">{Row(view.ViewerRow, ctx)}</ol></section>
""");
        // Clamped at zero because an offset need not be a multiple of the page size: from offset
        // 30 with pages of 50, the link leads to 0, not -20.
        var prev = Html.When(view.Offset > 0, Html.Of($"<a class=\"btn alt\" id=\"prev\" href=\"{ctx.Self(("offset", Math.Max(0, view.Offset - view.PageSize).ToString()))}\">Previous</a>"));
        // The test counts the rows actually shown, while the step is a full page. With 120
        // players, offset 50 and 50 rows give 100 < 120, so the link goes to 100; there, 20 rows
        // reach 120 and the link disappears.
        var next = Html.When(view.Offset + view.Rows.Count < view.TotalPlayers,
            Html.Of($"<a class=\"btn alt\" id=\"next\" href=\"{ctx.Self(("offset", (view.Offset + view.PageSize).ToString()))}\">Next</a>"));
        // The markup is built before the condition is applied, so Clans must be non-null even when
        // Combo is false.
        var clans = Html.When(view.Combo, Html.Of($"""
<section class="card" id="clans"><h2>Top clans</h2>
{Html.When(view.Clans.Count == 0, Html.Raw("<p class=\"muted\">No clan has scored here yet.</p>"))}
<ol class="rank">{view.Clans.Select(c => ClanRow(c, view.LeaderboardId, ctx))}</ol></section>
"""));
        var body = Html.Of($"""
{mine}<section class="card" id="players"><h2>Players <span class="muted">({view.TotalPlayers})</span></h2>
{empty}<ol class="rank" id="ranking">{rows}</ol>
<div class="pager">{prev}<span></span>{next}</div></section>
{clans}
""");
        return PageLayout.Render(ctx, title, body);
    }

    private static HtmlContent Row(LeaderboardRow r, PageContext ctx) => Html.Of($"""
<li class="{(r.IsViewer ? "me" : "")}" data-player="{r.PlayerId}"><span class="pos">{r.Rank}</span><img class="avatar" alt="" src="{ctx.AvatarAddress(r.PlayerId)}"><span class="name"><a href="{ctx.Link("/players/" + Uri.EscapeDataString(r.PlayerId))}">{r.Nickname}</a></span>{Html.When(r.Unverified, Html.Raw("<span class=\"muted unverified\" title=\"Stored before this board checked scores by replay\">unverified</span>"))}<span class="score">{r.Score}</span></li>
""");

    private static HtmlContent ClanRow(ClanStanding c, string leaderboardId, PageContext ctx) => Html.Of($"""
<li class="{(c.IsViewersClan ? "me" : "")}"><span class="pos">{c.Rank}</span><span class="name"><a href="{ctx.Link("/leaderboards/" + Uri.EscapeDataString(leaderboardId) + "/clans/" + Uri.EscapeDataString(c.ClanId))}">{c.Name}</a> <span class="muted">· {c.Members}</span></span><span class="score">{c.Score}</span></li>
""");

    /// <summary>"Tavrin.bestScores" reads better as "Best Scores".</summary>
    public static string TitleOf(string leaderboardId)
    {
        string name = leaderboardId.Contains('.') ? leaderboardId[(leaderboardId.LastIndexOf('.') + 1)..] : leaderboardId;
        // An id ending in a dot leaves nothing after the cut, so the whole id serves as the title.
        if (name.Length == 0) return leaderboardId;
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            // Only a capital after a non-capital starts a new word, which keeps runs of capitals
            // together: "topXPScores" becomes "Top XPScores".
            if (i > 0 && char.IsUpper(c) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(i == 0 ? char.ToUpperInvariant(c) : c);
        }
        return sb.ToString();
    }
}
