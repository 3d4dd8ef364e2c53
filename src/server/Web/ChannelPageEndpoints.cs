/*
 * Shows a channel's messages and takes new ones. Both routes end in ViewAsync, which loads the
 * stored messages and their authors' nicknames; a refused post renders the same page with an
 * error, while an accepted one is stored and redirected back to the page. No lookup tests whether
 * a channel exists, so any id of the plain form opens a board.
 */
namespace Orvane.Server.Web;

/// <summary>"/channels/{id}": a small message board; posting needs the token in the form.</summary>
public static class ChannelPageEndpoints
{
    public static void Map(IEndpointRouteBuilder app, WebApp web)
    {
        app.MapGet("/channels/{id}", (string id, HttpContext http) => web.Guard(http, async () =>
        {
            var ctx = await WebRequests.ContextAsync(http, web);
            if (WebRequests.InviteRedirect(http, ctx) is { } redirect) return redirect;
            if (!WebRequests.IsPlainId(id)) return WebRequests.NotFound(ctx, "There is no such channel.");
            return WebRequests.Page(ChannelPage.Render(await ViewAsync(id, web, http), ctx));
        }));

        app.MapPost("/channels/{id}", (string id, HttpContext http) => web.Guard(http, async () =>
        {
            // Read before the context, which is built from the form's token. A null form gives an
            // empty token here and is refused with a 403 below.
            var form = await WebRequests.ReadFormAsync(http.Request);
            // The form's token is what authorizes the post: a cross-site page cannot know it.
            var ctx = await WebRequests.ContextAsync(http, web, form?["token"].ToString() ?? "");
            if (!WebRequests.IsPlainId(id)) return WebRequests.NotFound(ctx, "There is no such channel.");
            if (form is null || ctx.ViewerId is null)
                return WebRequests.Page(ChannelPage.Render(await ViewAsync(id, web, http) with { Error = "Sign in to post in this channel." }, ctx), 403);

            string text = form["text"].ToString().Trim();
            // The first failing test decides the message, and its order matters: the rate limiter
            // comes last, so an empty or overlong text never reaches it. Hit gives null when the
            // post may go ahead, otherwise the seconds to wait. Length is measured after trimming,
            // and a text of exactly the maximum passes.
            string? error = text.Length == 0 ? "Write something first."
                : text.Contains('\0') ? "Messages cannot hold NUL characters."
                : text.Length > ChannelPage.MaxMessageLength ? $"Keep it under {ChannelPage.MaxMessageLength} characters."
                : web.PostLimiter.Hit("post:" + ctx.ViewerId) is { } wait ? $"You are posting quickly. Try again in {wait} seconds."
                : null;
            if (error is not null)
                // A form error is a page (200) with the reason: the game hides pages that answer HTTP errors.
                return WebRequests.Page(ChannelPage.Render(await ViewAsync(id, web, http) with { Error = error, Draft = text }, ctx));

            await web.Store.AddMessageAsync(id, ctx.ViewerId, text, http.RequestAborted);
            // Post, then redirect, so reloading the board does not post again.
            return Results.Redirect(ctx.Self());
        }));
    }

    /// <summary>
    /// Messages keep the order the store returned. Callers add Error and Draft to the result by
    /// copying it with those fields set.
    /// </summary>
    private static async Task<ChannelView> ViewAsync(string id, WebApp web, HttpContext http)
    {
        var cancel = http.RequestAborted;
        var stored = await web.Store.GetMessagesAsync(id, web.Options.ChannelPageSize, cancel);
        // Each distinct author is looked up once, however many messages they wrote. An author no
        // longer in storage still gets an entry, "Former player", so the lookup by id below cannot
        // fail.
        var names = new Dictionary<string, string>();
        foreach (var author in stored.Select(m => m.PlayerId).Distinct())
            names[author] = (await web.Storage.GetPlayerAsync(author, cancel))?.Nickname ?? "Former player";
        return new ChannelView
        {
            ChannelId = id,
            Messages = stored.Select(m => new ChannelMessage
            {
                AuthorId = m.PlayerId, Nickname = names[m.PlayerId], Text = m.Text, PostedAt = DateTimeOffset.FromUnixTimeMilliseconds(m.PostedAt),
            }).ToList(),
        };
    }
}
