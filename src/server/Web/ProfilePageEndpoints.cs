/*
 * Serves the public player profile and the avatar editor that belongs to it. Map registers the
 * routes: the profile gathers its data from storage into a PlayerView, while the editor shows a
 * form, previews it through the figure images and saves it by POST. A successful save redirects to
 * the profile, so the two pages form a loop. Both editor handlers compare the id in the address
 * with the viewer from the request's context before they touch storage; the profile and the figure
 * images are open to anyone.
 */
using Orvane.Server.Avatars;

namespace Orvane.Server.Web;

/// <summary>"/players/{id}" (profile) and "/players/{id}/edit" (avatar editor, own profile only).</summary>
public static class ProfilePageEndpoints
{
    public static void Map(IEndpointRouteBuilder app, WebApp web)
    {
        app.MapGet("/players/{id}", (string id, HttpContext http) => web.Guard(http, async () =>
        {
            var ctx = await WebRequests.ContextAsync(http, web);
            // Runs before any lookup because the invitation form on the profile submits by GET to
            // the profile's own address; a redirect here ends the request without drawing the
            // page.
            if (WebRequests.InviteRedirect(http, ctx) is { } redirect) return redirect;
            var cancel = http.RequestAborted;
            // An id over 128 characters is answered as an unknown player without querying storage.
            var player = id.Length <= 128 ? await web.Storage.GetPlayerAsync(id, cancel) : null;
            if (player is null) return WebRequests.NotFound(ctx, "There is no such player.");

            var scores = new List<PlayerScore>();
            // A player with no entry on the default board keeps an empty score list, and the entry
            // count is then not queried. The stored score goes through Boards.Shown, so the page
            // may show a different number from the one in storage.
            if (await web.Storage.GetEntryAsync(web.DefaultBoard, "", player.Id, cancel) is { } entry)
                scores.Add(new PlayerScore
                {
                    LeaderboardId = web.DefaultBoard, Score = (long)web.Boards.Shown(web.DefaultBoard, entry.Score), Rank = entry.Rank,
                    TotalPlayers = await web.Storage.CountEntriesAsync(web.DefaultBoard, "", cancel),
                });
            var membership = await web.Storage.GetMembershipAsync(player.Id, cancel);
            // Stays null without a membership or when the clan cannot be found; the view then has
            // neither clan id nor clan name.
            var clan = membership is null ? null : await web.Storage.GetClanAsync(membership.ClanId, cancel);
            var view = new PlayerView
            {
                PlayerId = player.Id, Nickname = player.Nickname, IsViewer = player.Id == ctx.ViewerId, Anonymous = player.Anonymous,
                Scores = scores, ClanId = clan?.Id, ClanName = clan?.Name,
            };
            return WebRequests.Page(PlayerPage.Render(view, ctx));
        }));

        app.MapGet("/players/{id}/edit", (string id, HttpContext http) => web.Guard(http, async () =>
        {
            var ctx = await WebRequests.ContextAsync(http, web);
            if (WebRequests.InviteRedirect(http, ctx) is { } redirect) return redirect;
            // Checked before the lookup, so the answer for someone else's id is the same whether
            // or not that player exists.
            if (ctx.ViewerId is null || ctx.ViewerId != id) return NotYours(ctx);
            var player = await web.Storage.GetPlayerAsync(id, http.RequestAborted);
            if (player is null) return WebRequests.NotFound(ctx, "There is no such player.");
            return WebRequests.Page(AvatarEditorPage.Render(Editor(player.Id, player.Nickname, player.Avatar), ctx));
        }));

        // The editor's preview draws the figure through this mask in the chosen colours (no script: the page's
        // own choices select the mask and colours in its style). It holds only what the public avatar shows.
        app.MapGet("/players/{id}/figure/{shape}.png", (string id, string shape, HttpContext http) =>
        {
            if (!WebRequests.IsPlainId(id) || AvatarStyle.ParseShape(shape) is not { } parsed) return Results.NotFound();
            // Browsers and shared caches may keep the image for 86,400 seconds, one day, so a
            // change to how the figure is drawn can take that long to show up.
            http.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.Bytes(AvatarRenderer.RenderFigureMaskPng(parsed, id), "image/png");
        });

        app.MapPost("/players/{id}/edit", (string id, HttpContext http) => web.Guard(http, async () =>
        {
            // The form has to be read first because it carries the token that the context is built
            // from. An unreadable form passes an empty token and is refused below with 403.
            var form = await WebRequests.ReadFormAsync(http.Request);
            var ctx = await WebRequests.ContextAsync(http, web, form?["token"].ToString() ?? "");
            if (form is null || ctx.ViewerId is null || ctx.ViewerId != id) return NotYours(ctx, 403);

            var shape = AvatarStyle.ParseShape(form["shape"]);
            AvatarStyle? style = null;
            // All three fields must parse before a style is made; one bad colour leaves it null
            // and nothing is saved.
            if (shape is not null && AvatarStyle.TryParseColor(form["background"], out uint bg) && AvatarStyle.TryParseColor(form["foreground"], out uint fg))
                style = AvatarStyle.From(shape.Value, bg, fg);
            if (style is null)
                // A form error is a page (200) with the reason: the game hides pages that answer HTTP errors.
                return WebRequests.Page(AvatarEditorPage.Render(Editor(id, ctx.ViewerNickname, null) with { Error = "Pick a shape and both colours." }, ctx));

            await web.Storage.UpdateAvatarAsync(id, style.Format(), http.RequestAborted);
            // The profile page, loaded with "sdk_action=avatar_edited", tells the app to fetch the new avatar.
            return Results.Redirect(ctx.Link("/players/" + Uri.EscapeDataString(id), ("sdk_action", "avatar_edited")));
        }));
    }

    /// <summary>
    /// Missing or unparsable stored text falls back to the default style for this id, so the editor
    /// has a style to start from. The form error path passes null and therefore starts from that
    /// default.
    /// </summary>
    private static AvatarEditorView Editor(string id, string nickname, string? stored) => new()
    {
        PlayerId = id, Nickname = nickname, Style = AvatarStyle.Parse(stored) ?? AvatarStyle.DefaultFor(id),
    };

    /// <summary>
    /// The GET route keeps the default 200, while the POST route passes 403.
    /// </summary>
    private static IResult NotYours(PageContext ctx, int status = 200) =>
        WebRequests.Page(MessagePage.Render(ctx, "Avatar editor", "You can only edit your own avatar. Sign in to edit yours.",
            Html.Of($"<div class=\"row\"><a class=\"btn\" href=\"{ctx.SignInLink()}\">Sign in</a></div>")), status);
}
