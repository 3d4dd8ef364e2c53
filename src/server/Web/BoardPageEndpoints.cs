/*
 * Serves the leaderboard pages and the clan pages, the latter with or without a board to score the
 * members on. Each handler builds the page context first, lets an invite redirect win, checks the
 * ids, then reads storage and fills a view for the page renderer. Scores are ordered and summed as
 * stored, and only then passed through Boards.Shown for display. The request's abort token goes to
 * the storage calls, so a closed connection can cancel them.
 */
using System.Globalization;
using Orvane.Server.Storage;

namespace Orvane.Server.Web;

/// <summary>Leaderboard and clan pages.</summary>
public static class BoardPageEndpoints
{
    /// <summary>Clan standings are summed over this many top players of the board.</summary>
    private const int ClanStandingDepth = 500;

    /// <summary>
    /// "current" in place of a board id stands for the default board in both leaderboard and clan
    /// addresses. "/clans/{id}" passes a null board, which gives a member list without scores.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, WebApp web)
    {
        app.MapGet("/leaderboards/{id}", (string id, HttpContext http) => web.Guard(http, () => LeaderboardAsync(id, http, web)));
        // The stand-alone server prints its bare address; opened in a browser it shows the game's board.
        app.MapGet("/", web.Handle(http => LeaderboardAsync("current", http, web)));
        app.MapGet("/leaderboards/{lb}/clans/{id}", (string lb, string id, HttpContext http) => web.Guard(http, () => ClanAsync(lb, id, http, web)));
        app.MapGet("/clans/{id}", (string id, HttpContext http) => web.Guard(http, () => ClanAsync(null, id, http, web)));
    }

    private static async Task<IResult> LeaderboardAsync(string id, HttpContext http, WebApp web)
    {
        var q = http.Request.Query;
        string board = id == "current" ? web.DefaultBoard : id;
        string level = q["sub_section"].ToString().Trim();
        bool combo = WebRequests.IsTrue(q["combo"]);
        // Only filters that are in effect are carried along: a missing combo or a blank
        // sub_section adds no parameter.
        var pageParameters = new List<KeyValuePair<string, string>>();
        if (combo) pageParameters.Add(new("combo", "true"));
        if (level.Length > 0) pageParameters.Add(new("sub_section", level));
        var ctx = await WebRequests.ContextAsync(http, web) with { PageParameters = pageParameters };
        if (WebRequests.InviteRedirect(http, ctx) is { } redirect) return redirect;

        // The ids are checked after the context is built because the not-found page is rendered
        // with it. An empty level is allowed and means the board as a whole.
        if (!WebRequests.IsPlainId(board) || (level.Length > 0 && !WebRequests.IsPlainId(level)))
            return WebRequests.NotFound(ctx, "There is no such leaderboard.");

        // The count uses an empty level even when one was asked for, so a level without scores on
        // a known board still gives a page, just with no rows.
        var cancel = http.RequestAborted;
        // A board comes to be with its first score; one nobody ever scored on (other than the game's own) is unknown.
        if (board != web.DefaultBoard && await web.Storage.CountEntriesAsync(board, "", cancel) == 0)
            return WebRequests.NotFound(ctx, "There is no such leaderboard.");

        int pageSize = web.Options.LeaderboardPageSize;
        // NumberStyles.None takes digits only, so "-5", " 5", "abc" and a number too big for an
        // int all fail to parse and give 0. A parsed value is capped: 5000000 becomes 1000000.
        int offset = int.TryParse(q["offset"], NumberStyles.None, CultureInfo.InvariantCulture, out int o) ? Math.Min(o, 1_000_000) : 0;
        var entries = await web.Storage.GetEntriesAsync(board, level, offset, pageSize, cancel);
        int total = await web.Storage.CountEntriesAsync(board, level, cancel);
        var rows = entries.Select(e => Row(web.Boards.Shown(board, e), ctx)).ToList();

        // Filled only when a signed-in viewer has an entry that the current page of rows does not
        // show, so the viewer is not listed twice.
        LeaderboardRow? mine = null;
        if (ctx.ViewerId is not null && rows.All(r => !r.IsViewer))
        {
            var entry = await web.Storage.GetEntryAsync(board, level, ctx.ViewerId, cancel);
            if (entry is not null) mine = Row(web.Boards.Shown(board, entry), ctx);
        }

        // One query covers the page's rows and the viewer's separate row. On boards outside this
        // set the Unverified flag is left as Row made it.
        if (http.RequestServices.GetRequiredService<Hosting.VerifiedBoards>().Contains(board))
        {
            // Scores stored before the board checked replays keep their places, marked.
            var verified = await web.Storage.GetVerifiedPlayersAsync(board, level,
                rows.Select(r => r.PlayerId).Concat(mine is null ? [] : [mine.PlayerId]).ToList(), cancel);
            rows = rows.Select(r => r with { Unverified = !verified.Contains(r.PlayerId) }).ToList();
            if (mine is not null) mine = mine with { Unverified = !verified.Contains(mine.PlayerId) };
        }

        var clans = combo ? await ClanStandingsAsync(web, board, level, ctx, cancel) : [];
        var view = new LeaderboardView
        {
            LeaderboardId = board, Level = level.Length > 0 ? level : null, Combo = combo, Rows = rows, ViewerRow = mine,
            TotalPlayers = total, Offset = offset, PageSize = pageSize, Clans = clans,
        };
        return WebRequests.Page(LeaderboardPage.Render(view, ctx));
    }

    /// <summary>
    /// The cast drops the fraction, so 12.9 is shown as 12. Callers pass the entry through
    /// Boards.Shown first, as this method does not convert the score.
    /// </summary>
    private static LeaderboardRow Row(LeaderboardEntry e, PageContext ctx) => new()
    {
        Rank = e.Rank, PlayerId = e.Player.Id, Nickname = e.Player.Nickname, Score = (long)e.Score, IsViewer = e.Player.Id == ctx.ViewerId,
    };

    /// <summary>
    /// Sums the stored scores of the board's top players by clan and keeps the best 20 clans. Each
    /// score loses its fraction before the sum: members with 120.7 and 80.5 give 200. Members
    /// ranked below the depth limit add nothing, while the Members figure is the clan's full count.
    /// </summary>
    private static async Task<IReadOnlyList<ClanStanding>> ClanStandingsAsync(WebApp web, string board, string level, PageContext ctx,
        CancellationToken cancel)
    {
        var top = await web.Storage.GetEntriesAsync(board, level, 0, ClanStandingDepth, cancel);
        var clans = await web.Storage.GetClansOfPlayersAsync(top.Select(e => e.Player.Id).ToList(), cancel);
        string? viewerClan = ctx.ViewerId is not null && clans.TryGetValue(ctx.ViewerId, out var vc) ? vc.Clan.Id : null;
        // Players without a clan are dropped first, which makes the later lookups by player id
        // certain to succeed. Clans with equal sums are ordered by name and still get consecutive
        // ranks, so two clans on 200 can be 1 and 2.
        return top.Where(e => clans.ContainsKey(e.Player.Id))
            .GroupBy(e => clans[e.Player.Id].Clan.Id)
            .Select(g => (Clan: clans[g.First().Player.Id].Clan, Score: g.Sum(e => (long)e.Score)))
            .OrderByDescending(x => x.Score).ThenBy(x => x.Clan.Name, StringComparer.Ordinal)
            .Take(20)
            .Select((x, i) => new ClanStanding
            {
                Rank = i + 1, ClanId = x.Clan.Id, Name = x.Clan.Name, Score = (long)web.Boards.Shown(board, x.Score), Members = x.Clan.MemberCount,
                IsViewersClan = x.Clan.Id == viewerClan,
            })
            .ToList();
    }

    /// <summary>
    /// A null lb means no board: the members keep the order storage gave them and their scores stay
    /// null.
    /// </summary>
    private static async Task<IResult> ClanAsync(string? lb, string id, HttpContext http, WebApp web)
    {
        string? board = lb is null ? null : lb == "current" ? web.DefaultBoard : lb;
        var ctx = await WebRequests.ContextAsync(http, web);
        if (WebRequests.InviteRedirect(http, ctx) is { } redirect) return redirect;
        var cancel = http.RequestAborted;
        // A malformed board id is answered like an unknown clan, and neither it nor a malformed
        // clan id reaches storage.
        var clan = WebRequests.IsPlainId(id) && (board is null || WebRequests.IsPlainId(board))
            ? await web.Storage.GetClanAsync(id, cancel) : null;
        if (clan is null) return WebRequests.NotFound(ctx, "There is no such clan. It may have been disbanded.");

        // At most 100 members are listed; the view's TotalMembers comes from the clan itself and
        // may be larger.
        var members = await web.Storage.GetClanMembersAsync(clan.Id, 0, 100, cancel);
        var rows = new List<ClanPageMember>();
        foreach (var m in members)
        {
            // Stays null for a member with no entry on the board; the sort below treats that as
            // the lowest possible value, so such members come last. With a board, each member
            // costs one storage query.
            long? score = null;
            if (board is not null && await web.Storage.GetEntryAsync(board, "", m.Player.Id, cancel) is { } e) score = (long)e.Score;
            rows.Add(new ClanPageMember { PlayerId = m.Player.Id, Nickname = m.Player.Nickname, Role = m.Role, Score = score, IsViewer = m.Player.Id == ctx.ViewerId });
        }
        // In stored order (the best first, whichever way the board ranks), then as players see the scores.
        if (board is not null)
            rows = rows.OrderByDescending(r => r.Score ?? long.MinValue)
                .Select(r => r.Score is { } s ? r with { Score = (long)web.Boards.Shown(board, s) } : r).ToList();
        var view = new ClanView { ClanId = clan.Id, Name = clan.Name, LeaderboardId = board, Members = rows, TotalMembers = clan.MemberCount };
        return WebRequests.Page(ClanPage.Render(view, ctx));
    }
}
