/*
 * Drives the served pages in a browser and checks what shows only there: script, layout, clicks
 * and navigation. Tests that expect an address meant for the app call NavigationTo before the
 * action that causes it and await the result afterwards, limited by Wait. Clicks that leave a page
 * are paired with WaitForNavigationAsync, so that later queries run in the new document. Results
 * on the server are then read through the fixture's storage and token service.
 */
using PuppeteerSharp;

namespace Orvane.Server.Tests.Web;

/// <summary>The pages as the app's embedded web view sees them: headless Chromium at 480 × 800.</summary>
public class WebPagesInBrowserTests(WebAppFixture web) : IClassFixture<WebAppFixture>
{
    /// <summary>
    /// Upper limit for an expected navigation: WaitAsync throws a TimeoutException after it, so a
    /// missing one fails the test and does not hang it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    /// <summary>Completes when the page starts navigating to an address that contains <paramref name="word"/>.</summary>
    private static Task<string> NavigationTo(IPage page, string word)
    {
        // Continuations run asynchronously so that the waiting test does not resume inside the
        // browser's event handler and block further events.
        var seen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        page.Request += (_, e) =>
        {
            // Images and scripts are ignored by the navigation check. The first match wins, as
            // TrySetResult does nothing on later ones, and it comes when the request starts,
            // before any response.
            if (e.Request.IsNavigationRequest && e.Request.Url.Contains(word, StringComparison.Ordinal)) seen.TrySetResult(e.Request.Url);
        };
        return seen.Task;
    }

    private static async Task SignInAsync(IPage page, Uri baseAddress, string mode, string name, string password)
    {
        await page.GoToAsync(new Uri(baseAddress, "/sign_in?closeButtonPosition=0&mode=" + mode).ToString());
        await page.TypeAsync("#name", name);
        await page.TypeAsync("#password", password);
        // Waiting for the whole navigation (POST, redirect, bridge page) keeps later queries off a page in transit.
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("#submit"));
    }

    private static string TokenOf(string bridgeUrl)
    {
        // Takes the text after the first "token=" up to the next "&" or ",":
        // "/bridge/save_token?token=a.b.c&x=1" gives "a.b.c". The "save_token" in the path does
        // not match, as a question mark follows it. The address must contain the parameter.
        int at = bridgeUrl.IndexOf("token=", StringComparison.Ordinal) + "token=".Length;
        return bridgeUrl[at..].Split('&', ',')[0];
    }

    [SkippableFact]
    public async Task Sign_in_page_creates_an_account_and_hands_its_token_to_the_bridge_address_and_signing_in_again_reaches_it()
    {
        string name = "ana" + Random.Shared.Next(100000);
        await using var page = await web.NewPageAsync();
        // Listening has to begin before the form is sent, or the redirect could pass unseen.
        var bridge = NavigationTo(page, "save_token");
        await SignInAsync(page, web.Base, "create", name, "correct horse battery");
        string url = await bridge.WaitAsync(Wait);

        Assert.StartsWith(new Uri(web.Base, "/bridge/save_token?token=").ToString(), url);
        Assert.Contains("sdk_action=signed_in", url);
        // The server's own token service checks the token, so this proves it is valid as well as
        // present.
        var claims = web.Host.Tokens.Verify(TokenOf(url));
        Assert.False(claims.Anonymous);
        Assert.Equal(name, (await web.Storage.GetPlayerAsync(claims.UserId))!.Nickname);

        Assert.Contains("Signed in", await page.EvaluateExpressionAsync<string>("document.querySelector('#message').textContent"));

        await using var again = await web.NewPageAsync();
        var secondBridge = NavigationTo(again, "save_token");
        // The name is typed in capitals the second time, so "ana123" and "ANA123" must lead to the
        // same account and the same user id.
        await SignInAsync(again, web.Base, "sign_in", name.ToUpperInvariant(), "correct horse battery");
        Assert.Equal(claims.UserId, web.Host.Tokens.Verify(TokenOf(await secondBridge.WaitAsync(Wait))).UserId);
    }

    [SkippableFact]
    public async Task Sign_in_with_a_wrong_password_stays_on_the_form_with_a_message()
    {
        string name = "bo" + Random.Shared.Next(100000);
        await using var page = await web.NewPageAsync();
        var bridge = NavigationTo(page, "save_token");
        await SignInAsync(page, web.Base, "create", name, "first password");
        // Waiting for the first sign-in makes sure the account exists, so the next attempt fails
        // on its password.
        await bridge.WaitAsync(Wait);

        await using var other = await web.NewPageAsync();
        var leaked = NavigationTo(other, "save_token");
        await SignInAsync(other, web.Base, "sign_in", name, "not the password");
        Assert.Contains("Wrong name or password", await other.EvaluateExpressionAsync<string>("document.querySelector('#signin-error').textContent"));
        // SignInAsync returns after the reply page has loaded, so a redirect to the bridge would
        // have been seen by now and there is no need to wait for the time limit.
        Assert.False(leaked.IsCompleted);
    }

    [SkippableFact]
    public async Task Leaderboard_page_lists_the_seeded_players_with_avatars_and_highlights_the_viewer()
    {
        var (me, token) = await web.NewPlayerAsync("Viewer" + Random.Shared.Next(1000), 60);
        await using var page = await web.NewPageAsync();
        var response = await page.GoToAsync(new Uri(web.Base, "/leaderboards/Tavrin.bestScores?token=" + token + "&closeButtonPosition=0&combo=true").ToString());
        Assert.Equal(200, (int)response.Status);

        var names = await page.EvaluateExpressionAsync<string[]>("[...document.querySelectorAll('#ranking li .name')].map(e => e.textContent)");
        Assert.True(names.Length >= 40, $"{names.Length} rows");
        foreach (var seeded in new[] { "Maren", "Tobiah", "Bastian" }) Assert.Contains(seeded, names);
        // A viewer ranked too low for the main list is looked up in "#my-rank". If the row is in
        // neither place, the script fails on null and so does the test.
        Assert.Equal(me.Nickname, await page.EvaluateExpressionAsync<string>(
            "(document.querySelector('#ranking li.me .name') || document.querySelector('#my-rank li.me .name')).textContent"));

        // Avatars load as images from the service, and nothing overflows the phone-sized view.
        Assert.True(await page.EvaluateExpressionAsync<bool>(
            "new Promise(r => { const i = document.querySelector('#ranking img'); i.complete ? r(i.naturalWidth > 0) : i.onload = () => r(i.naturalWidth > 0); })"));
        // The view is 480 pixels wide; a larger scroll width means that something sticks out
        // sideways.
        Assert.True(await page.EvaluateExpressionAsync<int>("document.documentElement.scrollWidth") <= 480);
        Assert.True(await page.EvaluateExpressionAsync<bool>("!!document.querySelector('#clans')"));
    }

    [SkippableFact]
    public async Task Close_control_navigates_to_a_close_window_address()
    {
        await using var page = await web.NewPageAsync();
        await page.GoToAsync(new Uri(web.Base, "/leaderboards/Tavrin.bestScores?closeButtonPosition=1").ToString());
        // Registered after the page has loaded, so only the navigation caused by the click can
        // match.
        var closing = NavigationTo(page, "close_window");
        // Let the navigation finish: closing a page in the middle of one stalls the browser connection.
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("#close"));
        Assert.StartsWith(web.Base.ToString(), await closing.WaitAsync(Wait));
    }

    [SkippableFact]
    public async Task Avatar_editor_saves_the_choice_and_reports_avatar_edited_to_the_app()
    {
        var (me, token) = await web.NewPlayerAsync("Painter", 10);
        await using var page = await web.NewPageAsync();
        await page.GoToAsync(new Uri(web.Base, $"/players/{me.Id}/edit?token={token}&closeButtonPosition=0").ToString());
        var edited = NavigationTo(page, "sdk_action=avatar_edited");
        await page.ClickAsync("input[name=shape][value=star]");
        // The value needs quotes in the selector because "#" is not allowed in an unquoted
        // attribute value; "star" above does without.
        await page.ClickAsync("input[name=background][value='#6a4c93']");
        await page.ClickAsync("input[name=foreground][value='#ffe066']");
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("#save"));
        Assert.Contains("/players/" + me.Id, await edited.WaitAsync(Wait));
        Assert.Contains("avatar is saved", await page.EvaluateExpressionAsync<string>("document.querySelector('.notice').textContent"));
        // The style is stored as shape, background and foreground joined by semicolons, with the
        // colours lacking their "#".
        Assert.Equal("star;6a4c93;ffe066", (await web.Storage.GetPlayerAsync(me.Id))!.Avatar);
    }

    /// <summary>How far the preview on the page is from the avatar the server draws for a style (mean channel difference inside the circle).</summary>
    private static async Task<double> PreviewDistanceAsync(IPage page, Orvane.Server.Avatars.AvatarStyle style, string playerId)
    {
        // The page is shown after the mask has loaded: wait until its pixels settle.
        await page.WaitForFunctionAsync("() => [...document.images].every(i => i.complete)");
        // A loaded image is not necessarily painted yet, hence the short pause before the
        // screenshot.
        await Task.Delay(300);
        var shot = await (await page.QuerySelectorAsync("#avatar-preview")).ScreenshotDataAsync();
        var image = StbImageSharp.ImageResult.FromMemory(shot, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Drawing at the width of the screenshot lets both pixel buffers share one index.
        var expected = Orvane.Server.Avatars.AvatarRenderer.Render(style, playerId, image.Width);
        double sum = 0;
        int count = 0;
        int half = image.Width / 2;
        for (int y = 0; y < image.Height; y++)
        for (int x = 0; x < image.Width; x++)
        {
            // Skips pixels outside the circle and a rim of 3 pixels, where edge blending may
            // differ. For a width of 128, half is 64 and the radius 61: the corner gives 64² + 64²
            // = 8192, above 61² = 3721, and is left out.
            if ((x - half) * (x - half) + (y - half) * (y - half) > (half - 3) * (half - 3)) continue;
            // Pixels lie row by row with four bytes each; the loop below reads red, green and blue
            // and leaves alpha out.
            int i = (y * image.Width + x) * 4;
            for (int c = 0; c < 3; c++) sum += Math.Abs(image.Data[i + c] - expected[i + c]);
            count += 3;
        }
        // The result is on the 0 to 255 scale of one colour channel, where 0 means identical.
        return sum / count;
    }

    [SkippableFact]
    public async Task Avatar_editor_preview_follows_the_choices_before_saving()
    {
        var (me, token) = await web.NewPlayerAsync("Previewer", 10);
        await using var page = await web.NewPageAsync();
        await page.GoToAsync(new Uri(web.Base, $"/players/{me.Id}/edit?token={token}&closeButtonPosition=0").ToString());
        // Nothing has been saved for this player, so the page shows the default style derived from
        // the id.
        var stored = Orvane.Server.Avatars.AvatarStyle.DefaultFor(me.Id);
        Assert.True(await PreviewDistanceAsync(page, stored, me.Id) < 6, "the preview is not the stored avatar");

        // The new shape must differ from the default one, so star is swapped for hexagon when the
        // default is already a star.
        var chosen = Orvane.Server.Avatars.AvatarStyle.From(stored.Shape == Orvane.Server.Avatars.AvatarShape.Star
                ? Orvane.Server.Avatars.AvatarShape.Hexagon : Orvane.Server.Avatars.AvatarShape.Star, 0x6a4c93, 0xffe066)!;
        await page.ClickAsync($"input[name=shape][value={chosen.Shape.ToString().ToLowerInvariant()}]");
        await page.ClickAsync("input[name=background][value='#6a4c93']");
        await page.ClickAsync("input[name=foreground][value='#ffe066']");
        // No navigation is awaited, since the preview has to change within the open page.
        var after = await PreviewDistanceAsync(page, chosen, me.Id);
        Assert.True(after < 6, $"the preview does not show the choices ({after:0.0} from them)");
        // Being close to the choice is not enough: the picture must also be clearly away from the
        // old style, which shows that the measure can tell the two apart.
        Assert.True(await PreviewDistanceAsync(page, stored, me.Id) > 20, "the preview still shows the stored avatar");
        Assert.Null((await web.Storage.GetPlayerAsync(me.Id))!.Avatar);   // nothing is saved by choosing
    }

    [SkippableFact]
    public async Task Channel_board_posts_a_message_and_shows_it_escaped()
    {
        var (_, token) = await web.NewPlayerAsync("Poster", 10);
        await using var page = await web.NewPageAsync();
        await page.GoToAsync(new Uri(web.Base, "/channels/lobby" + Random.Shared.Next(10000) + "?token=" + token + "&closeButtonPosition=0").ToString());
        await page.TypeAsync("#text", "<b>hi</b> all");
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("#post"));
        // The tags appear in textContent only if they were escaped. As real markup the text would
        // read "hi all" and the count of b elements below would be 1.
        Assert.Contains("<b>hi</b> all", await page.EvaluateExpressionAsync<string>("document.querySelector('#messages').textContent"));
        Assert.Equal(0, await page.EvaluateExpressionAsync<int>("document.querySelectorAll('#messages b').length"));
    }
}
