/*
 * Sends plain HTTP requests to the server behind WebAppFixture and checks status codes, headers
 * and fragments of the returned HTML. The fixture is one instance for the whole class, so what one
 * test stores can still be there for the next; tests therefore make their own players and put
 * random suffixes on channel and account names. Form builds the body of the posts, and refusals
 * are followed by reads that show nothing was stored. Several tests compare the status with
 * Redirect and read Location themselves, so they rely on the fixture's client not following
 * redirects.
 */
using System.Net;
using StbImageSharp;

namespace Orvane.Server.Tests.Web;

/// <summary>Avatars and page rules over real HTTP on loopback, without a browser.</summary>
public class WebAppHttpTests(WebAppFixture web) : IClassFixture<WebAppFixture>
{
    [Fact]
    public async Task Avatar_is_a_stable_png_per_player_without_any_key_and_404_for_an_unknown_player()
    {
        // The player's token is dropped on purpose: the requests below carry no credentials, and
        // the image must still be served.
        var (p, _) = await web.NewPlayerAsync("Pic", 5);
        var first = await web.Http.GetAsync($"/api/v1/users/{p.Id}/avatar.png");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("image/png", first.Content.Headers.ContentType?.MediaType);
        Assert.Contains("max-age", first.Headers.CacheControl?.ToString());
        var bytes = await first.Content.ReadAsByteArrayAsync();
        Assert.Equal(128, ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha).Width);
        // A second fetch must match byte for byte, so drawing the same player twice has to be
        // deterministic.
        Assert.Equal(bytes, await web.Http.GetByteArrayAsync($"/api/v1/users/{p.Id}/avatar.png"));

        // Sending the ETag back in If-None-Match must give 304, which lets a client keep its copy
        // without a new download once max-age has run out.
        var revalidate = new HttpRequestMessage(HttpMethod.Get, $"/api/v1/users/{p.Id}/avatar.png");
        revalidate.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        Assert.Equal(HttpStatusCode.NotModified, (await web.Http.SendAsync(revalidate)).StatusCode);

        var unknown = await web.Http.GetAsync("/api/v1/users/no-such-player/avatar.png");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        // The message shows that the avatar route itself answered, since a wrong address could
        // give a bare 404 as well.
        Assert.Contains("There is no player with this id.", await unknown.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Saved_avatar_style_changes_the_served_image()
    {
        var (p, token) = await web.NewPlayerAsync("Restyle", 5);
        var before = await web.Http.GetByteArrayAsync($"/api/v1/users/{p.Id}/avatar.png");
        // The token in the form body is what authorises the post; one in the query alone is
        // refused, as Forms_refuse_posts_without_the_token_or_from_another_site shows.
        var save = await web.Http.PostAsync($"/players/{p.Id}/edit?token={token}", Form(("token", token), ("shape", "star"), ("background", "#2d3047"), ("foreground", "#1a1a2e")));
        Assert.Equal(HttpStatusCode.Redirect, save.StatusCode);
        // The outcome reaches the app through the redirect address, so sdk_action has to be in
        // Location and not just in the page.
        Assert.Contains("sdk_action=avatar_edited", save.Headers.Location!.ToString());
        Assert.NotEqual(before, await web.Http.GetByteArrayAsync($"/api/v1/users/{p.Id}/avatar.png"));
    }

    /// <summary>
    /// Rows hold a path, the expected status and a fragment of the body. A forged token does not
    /// fail the request: the board is still shown, with a notice. The edit page answers 200 with a
    /// refusal when no token is sent, even for a player that does not exist, while unknown boards,
    /// players and clans give 404.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> PageCases => new()
    {
        { "/leaderboards/Tavrin.bestScores", HttpStatusCode.OK, "id=\"sign-in-link\"" },
        { "/", HttpStatusCode.OK, "<h1>Best Scores</h1>" },
        { "/leaderboards/Tavrin.bestScores?token=forged.token.value", HttpStatusCode.OK, "id=\"session-notice\"" },
        { "/leaderboards/Tavrin.bestScores?sub_section=level7", HttpStatusCode.OK, "No scores for level level7 yet" },
        { "/leaderboards/bad%20id", HttpStatusCode.NotFound, "no such leaderboard" },
        { "/leaderboards/Nobody.everScored", HttpStatusCode.NotFound, "no such leaderboard" },
        { "/players/nobody", HttpStatusCode.NotFound, "no such player" },
        { "/clans/nothing", HttpStatusCode.NotFound, "no such clan" },
        { "/leaderboards/Tavrin.bestScores/clans/nothing", HttpStatusCode.NotFound, "no such clan" },
        { "/channels/lobby?hideCloseButton=true", HttpStatusCode.OK, "Sign in</a> to post" },
        { "/players/nobody/edit", HttpStatusCode.OK, "only edit your own avatar" },
        { "/sign_in", HttpStatusCode.OK, "name=\"csrf\"" },
        { "/bridge/close_window", HttpStatusCode.OK, "go back to the game" },
    };

    [Theory]
    [MemberData(nameof(PageCases))]
    public async Task Pages_answer_friendly_html_for_public_forged_and_unknown_addresses(string path, HttpStatusCode status, string expected)
    {
        var r = await web.Http.GetAsync(path);
        var body = await r.Content.ReadAsStringAsync();
        Assert.Equal(status, r.StatusCode);
        Assert.Equal("text/html", r.Content.Headers.ContentType?.MediaType);
        Assert.Contains(expected, body);
        Assert.DoesNotContain("Exception", body);
        // Error pages are held to no-store too, unlike the avatar image, which may be cached.
        Assert.Equal("no-store", r.Headers.CacheControl?.ToString());
    }

    [Fact]
    public async Task Close_control_is_left_out_with_hideCloseButton_and_placed_by_closeButtonPosition()
    {
        Task<string> Page(string q) => web.Http.GetStringAsync("/leaderboards/Tavrin.bestScores?" + q);
        Assert.DoesNotContain("close_window", await Page("hideCloseButton=true"));
        var right = await Page("closeButtonPosition=1");
        var left = await Page("closeButtonPosition=0");
        // Position is read from the order of the markup: with 1 the control comes after the
        // heading, with 0 before it.
        Assert.True(right.IndexOf("id=\"close\"") > right.IndexOf("<h1>"));
        Assert.True(left.IndexOf("id=\"close\"") < left.IndexOf("<h1>"));
    }

    [Fact]
    public async Task Forms_refuse_posts_without_the_token_or_from_another_site()
    {
        var (p, token) = await web.NewPlayerAsync("Guard", 5);
        // A fresh channel name makes the "No messages yet" check below meaningful, because no
        // other test has posted there.
        string channel = "guarded" + Random.Shared.Next(100000);

        // The token is only in the address here. A post needs it in the form as well, so this must
        // be refused although the token is valid.
        var noToken = await web.Http.PostAsync($"/channels/{channel}?token={token}", Form(("text", "no token in form")));
        Assert.Equal(HttpStatusCode.Forbidden, noToken.StatusCode);

        // This form does carry a valid token; the Sec-Fetch-Site header, which browsers set
        // themselves, is the only reason for the refusal.
        var crossSite = new HttpRequestMessage(HttpMethod.Post, $"/channels/{channel}") { Content = Form(("token", token), ("text", "from elsewhere")) };
        crossSite.Headers.Add("Sec-Fetch-Site", "cross-site");
        Assert.Equal(HttpStatusCode.Forbidden, (await web.Http.SendAsync(crossSite)).StatusCode);

        // The token is genuine but belongs to another player, so it must not open this player's
        // avatar for editing.
        var otherAvatar = await web.Http.PostAsync($"/players/{p.Id}/edit", Form(("token", (await web.NewPlayerAsync("Other", 1)).Token), ("shape", "star"), ("background", "#2d3047"), ("foreground", "#ffffff")));
        Assert.Equal(HttpStatusCode.Forbidden, otherAvatar.StatusCode);

        // The csrf value matches nothing the server issued and no cookie goes with it. The reply
        // is a page with a message, so the lookup below is what proves that no account was made.
        var signIn = await web.Http.PostAsync("/sign_in", Form(("csrf", "guessed"), ("mode", "create"), ("name", "csrfvictim"), ("password", "password123")));
        Assert.Contains("This form has expired", await signIn.Content.ReadAsStringAsync());
        Assert.Null(await web.Host.Storage.FindByIdentityAsync("web_account", "csrfvictim"));

        // A refusal must also leave no trace: neither rejected message is on the board, and the
        // player's stored avatar is still null.
        var board = await web.Http.GetStringAsync($"/channels/{channel}?token={token}");
        Assert.Contains("No messages yet", board);
        Assert.Null((await web.Host.Storage.GetPlayerAsync(p.Id))!.Avatar);
    }

    /// <summary>
    /// A form the player filled in wrongly answers as a page (200) with the reason in it: the game hides a page that
    /// answers an HTTP error, so the player would see nothing.
    /// </summary>
    [Theory]
    [InlineData("create", "bad name", "password123", "Use only letters")]
    [InlineData("create", "ab", "password123", "Choose a name of")]
    [InlineData("create", "okname", "short", "Choose a password of")]
    [InlineData("sign_in", "nosuchaccount", "password123", "Wrong name or password.")]
    [InlineData("sign_in", "{taken}", "not the password", "Wrong name or password.")]
    [InlineData("create", "{taken}", "password123", "That name is taken.")]
    public async Task Sign_in_form_errors_are_a_page_with_the_message_in_the_form(string mode, string name, string password, string message)
    {
        var taken = "taken" + Random.Shared.Next(1000000);
        var form = await web.Http.GetAsync("/sign_in");
        // The csrf value is taken from the served form, as a browser would send it back.
        var csrf = System.Text.RegularExpressions.Regex.Match(await form.Content.ReadAsStringAsync(), "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value;
        async Task<HttpResponseMessage> Post(string m, string n, string p)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "/sign_in") { Content = Form(("csrf", csrf), ("mode", m), ("name", n), ("password", p)) };
            // The same value goes out as field and as cookie, the pair the server accepts. With it
            // in place, an error in the reply comes from the name or password and not from an
            // expired form.
            request.Headers.Add("Cookie", "orvane_csrf=" + csrf);
            return await web.Http.SendAsync(request);
        }
        // The "{taken}" rows first need an existing account. Its password is "the password 1", so
        // the sign_in row fails on the password and the create row on the name; other rows skip
        // this step.
        if (name == "{taken}") Assert.Equal(HttpStatusCode.Redirect, (await Post("create", taken, "the password 1")).StatusCode);
        var r = await Post(mode, name.Replace("{taken}", taken), password);
        var body = await r.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The text must follow the opening tag directly, and it is encoded the way the page
        // encodes it. An unknown account and a wrong password share one message.
        Assert.Contains("id=\"signin-error\">" + System.Net.WebUtility.HtmlEncode(message), body);
        Assert.Contains("id=\"signin-form\"", body);
    }

    [Fact]
    public async Task Avatar_and_channel_form_errors_are_pages_with_the_message()
    {
        var (p, token) = await web.NewPlayerAsync("Former", 5);
        var avatar = await web.Http.PostAsync($"/players/{p.Id}/edit", Form(("token", token), ("shape", "no such shape")));
        Assert.Equal(HttpStatusCode.OK, avatar.StatusCode);
        Assert.Contains("Pick a shape and both colours.", await avatar.Content.ReadAsStringAsync());
        // Three spaces count as no message, so the text is judged by more than its length.
        var channel = await web.Http.PostAsync($"/channels/forms{Random.Shared.Next(100000)}", Form(("token", token), ("text", "   ")));
        Assert.Equal(HttpStatusCode.OK, channel.StatusCode);
        Assert.Contains("Write something first.", await channel.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The typed number is reduced to its digits and a leading plus: "+1 (555) 010-0200" becomes
    /// "+15550100200", and "0170 1234567" keeps its leading zero as "01701234567".
    /// </summary>
    [Theory]
    [InlineData("+1 (555) 010-0200", "+15550100200")]
    [InlineData("0170 1234567", "01701234567")]
    public async Task Invitation_form_redirects_to_the_page_with_the_invite_friend_action(string typed, string phone)
    {
        var (_, token) = await web.NewPlayerAsync("Inviter", 5);
        // Escaping matters for the plus sign: sent raw in a query it would be read as a space, and
        // the international prefix would be lost.
        var r = await web.Http.GetAsync($"/leaderboards/Tavrin.bestScores?token={token}&closeButtonPosition=0&invite_phone={Uri.EscapeDataString(typed)}");
        Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
        var to = r.Headers.Location!.ToString();
        Assert.StartsWith("/leaderboards/Tavrin.bestScores?token=" + token, to);
        // The match stops after "android_id=", so the value of that parameter is left open.
        Assert.Contains("sdk_action=invite_friend&phone_number=" + phone + "&game_name=Tavrin&android_id=", to);
    }

    [Fact]
    public async Task Invalid_phone_number_shows_a_message_and_no_action()
    {
        var (_, token) = await web.NewPlayerAsync("Inviter2", 5);
        // "call me" holds no digits. The page must come back itself with an error, because a
        // redirect would start the invitation in the app.
        var r = await web.Http.GetAsync($"/leaderboards/Tavrin.bestScores?token={token}&invite_phone=call%20me");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Contains("id=\"action-error\"", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Friends_and_rewards_cards_are_on_the_players_own_profile_only()
    {
        var (me, token) = await web.NewPlayerAsync("Cards", 5);
        var (other, _) = await web.NewPlayerAsync("Other", 7);
        // The viewer's token is the same for the three addresses, so only whose page it is decides
        // whether the cards appear.
        foreach (var (path, shown) in new[] { ($"/players/{me.Id}", true), ($"/players/{other.Id}", false), ("/leaderboards/Tavrin.bestScores", false) })
        {
            var body = await web.Http.GetStringAsync(path + "?token=" + token);
            Assert.Equal(shown, body.Contains("id=\"friends\""));
            Assert.Equal(shown, body.Contains("id=\"rewards\""));
        }
    }

    [Fact]
    public async Task The_sign_in_page_opened_without_close_parameters_leaves_its_close_control_to_the_game()
    {
        // The game opens "/sign_in" bare and draws its own close button above the page.
        var bare = await web.Http.GetStringAsync("/sign_in");
        Assert.DoesNotContain("id=\"close\"", bare);
        // The bare page writes hideCloseButton=true into its own link and form action, so that
        // switching mode or posting the form does not bring up a second close control. The
        // ampersand is encoded because the address sits in an HTML attribute.
        Assert.Contains("/sign_in?hideCloseButton=true&amp;mode=create", bare);
        Assert.Contains("action=\"/sign_in?hideCloseButton=true\"", bare);
        // Reached from another page, which passes the close control on, the page has its own.
        Assert.Contains("id=\"close\"", await web.Http.GetStringAsync("/sign_in?closeButtonPosition=0"));
        Assert.DoesNotContain("id=\"close\"", await web.Http.GetStringAsync("/sign_in?hideCloseButton=true&mode=create"));
    }

    [Fact]
    public async Task Sign_in_page_is_the_form_alone_for_strangers_and_guests()
    {
        var (_, token) = await web.NewPlayerAsync("Guest", 5);
        // Covers a visitor without a token, a signed-in guest and the guest in create mode; a
        // valid token must not turn the page into an account view.
        foreach (var path in new[] { "/sign_in", "/sign_in?token=" + token, "/sign_in?mode=create&token=" + token })
        {
            var body = await web.Http.GetStringAsync(path);
            Assert.Contains("id=\"signin-form\"", body);
            Assert.DoesNotContain("id=\"signin-card\"", body);
            Assert.DoesNotContain("id=\"friends\"", body);
        }
    }

    /// <summary>
    /// Percent-encodes the fields in the given order, so a colour such as "#2d3047" travels as
    /// "%232d3047".
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
}
