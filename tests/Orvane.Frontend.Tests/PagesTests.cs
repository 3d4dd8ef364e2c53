/*
 * Checks the addresses the controller opens, how the page and the blocker behind it appear and
 * vanish together, and how messages from the page reach the controller. The constructor stores a
 * token and id, so no test needs a sign-up to begin. Nothing is loaded for real: the headless
 * backend records calls, and a test raises the started, loaded or error event itself to play the
 * browser's part. Addresses handed to the system end up in a list, and Restore puts the previous
 * opener back.
 */
using Valto;

namespace Orvane.Frontend.Tests;

/// <summary>The web app's pages in the web view and the page bridge, with the headless web view standing in for the browser.</summary>
[Collection(FrontendCollection.Name)]
public sealed class PagesTests : FrontendTestContext
{
    private readonly string token;
    private const string PlayerId = "p-1";
    private readonly List<string> opened = new();
    /// <summary>
    /// Set by a field initializer, so the handler in place is captured before the constructor body
    /// replaces it.
    /// </summary>
    private readonly Func<string, bool> previousOpener = SystemOpener.Handler;

    public PagesTests(ServerFixture server) : base(server)
    {
        // The base constructor has already run, so the values below go into the isolated in-memory
        // preferences. The id inside the token matches the stored one.
        token = MakeToken("{\"user_id\":\"" + PlayerId + "\",\"anonymous\":true}");
        Preferences.SetString("token", token);
        Preferences.SetString("currentPlayerId", PlayerId);
        // Records the address and reports success without opening anything on the machine that
        // runs the tests.
        SystemOpener.Handler = a => { opened.Add(a); return true; };
    }

    protected override void Restore()
    {
        SystemOpener.Handler = previousOpener;
    }

    private OrvaneController Controller()
    {
        var c = OrvaneClientAPI.Controller;
        engine.Step(1f / 60f);
        return c;
    }

    /// <summary>
    /// Usable only while a page is shown; without a current web view the cast has nothing to work
    /// on and throws.
    /// </summary>
    private RecordingWebViewBackend Browser(OrvaneController c) => (RecordingWebViewBackend)c.CurrentWebView!.Backend!;

    private bool BlockerActive(OrvaneController c) => c.blockerPanel!.Object.IsVisibleSelf;

    /// <summary>
    /// The expected addresses hold {t} because this data is static and cannot see the token, which
    /// belongs to the test instance. Parameter order is part of each expectation: the close button
    /// comes first (hideCloseButton taking the place of closeButtonPosition), then combo, then the
    /// level.
    /// </summary>
    public static TheoryData<string, Action<OrvaneController>, string> Addresses => new()
    {
        { "leaderboard, no options", c => c.OpenLeaderboard("Tavrin.bestScores", ""), "/leaderboards/Tavrin.bestScores?token={t}&closeButtonPosition=0" },
        { "close part, combo, level, in that order", c => c.ShowLeaderboard("lb", hideCloseButton: true, combo: true, levelId: "lvl"),
          "/leaderboards/lb?token={t}&hideCloseButton=true&combo=true&sub_section=lvl" },
        { "a level of blanks adds nothing", c => c.ShowLeaderboard("lb", levelId: "   "), "/leaderboards/lb?token={t}&closeButtonPosition=0" },
        { "blanks in a level", c => c.ShowLeaderboard("lb", levelId: "level two"), "/leaderboards/lb?token={t}&closeButtonPosition=0&sub_section=level%20two" },
        { "Show is a combo leaderboard", c => c.Show("lb", "lvl", 1, null), "/leaderboards/lb?token={t}&closeButtonPosition=1&combo=true&sub_section=lvl" },
        { "clan of a board", c => c.ShowClan("c1", "lb", closeButtonPosition: 1), "/leaderboards/lb/clans/c1?token={t}&replaceWithClose=true&closeButtonPosition=1" },
        { "clan without a board", c => c.OpenClan("", "c1"), "/clans/c1?token={t}&replaceWithClose=true&closeButtonPosition=0" },
        { "channel", c => c.ShowChannel("ch", hideCloseButton: true), "/channels/ch?token={t}&hideCloseButton=true" },
        { "profile of \"\" is the player's own", c => c.OpenProfile(""), "/players/" + PlayerId + "?token={t}&closeButtonPosition=0" },
        { "avatar editor", c => c.ShowAvatarEditor(), "/players/" + PlayerId + "/edit?token={t}&closeButtonPosition=0" },
        { "ids are one escaped segment", c => c.OpenProfile("a/b?x=1#"), "/players/a%2Fb%3Fx%3D1%23?token={t}&closeButtonPosition=0" },
        { "sign-in page", c => c.SignIn(false), "/sign_in" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Each_page_has_its_address(string what, Action<OrvaneController> open, string expected)
    {
        var c = Controller();
        open(c);
        // Passes the row's description, so a failure names the page that did not open.
        Assert.True(c.CurrentWebView != null, what);
        Assert.Equal(OrvaneController.frontendURLBase + expected.Replace("{t}", token), Browser(c).LastLoaded);
        // Asking for an address without opening it gives the token alone, with no close button
        // parameter.
        Assert.Equal(OrvaneController.frontendURLBase + "/leaderboards/x?token=" + token, c.GetLeaderboardURL("x"));
    }

    [Fact]
    public void A_page_loads_hidden_shows_when_loaded_and_a_second_display_reuses_the_view()
    {
        var c = Controller();
        var closes = new List<string>();
        c.OpenLeaderboard("lb", "", new OrvaneController.ViewOptions { Top = 70, OnClose = () => closes.Add("first") });
        var view = c.CurrentWebView!;
        var browser = Browser(c);
        // The view is made invisible before loading starts, so a half-loaded page cannot flash up.
        Assert.Equal(new[] { "Visible false", "Load " + browser.LastLoaded }, browser.Calls.Where(l => l.StartsWith("Visible") || l.StartsWith("Load")));
        Assert.Contains("TextZoom 100", browser.Calls);
        // Top is the second margin: 70 pixels are kept free above the page.
        Assert.Equal(new WebViewMargins(0, 70, 0, 0), view.Margins);
        Assert.False(view.IsShown);
        Assert.True(BlockerActive(c));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(token));
        // The log shows the address with the token's value blanked, while the browser was given
        // the full one.
        Assert.Contains("[Orvane] Opening " + OrvaneController.frontendURLBase + "/leaderboards/lb?token=&closeButtonPosition=0", log.Infos);

        // The headless backend reports no load by itself; this event is what makes the view
        // visible.
        browser.RaiseLoaded(browser.LastLoaded!);
        Assert.True(view.IsShown);

        // The view is kept and sent on by a script instead of a new load. The new options replace
        // the old ones whole: the top margin returns to 0 and the first close handler is dropped.
        c.OpenProfile("p'2", new OrvaneController.ViewOptions { OnClose = () => closes.Add("second") });
        Assert.Same(view, c.CurrentWebView);
        Assert.Single(engine.FindAll<WebView>());
        // The apostrophe in p'2 becomes %27, which gives p%272.
        var target = OrvaneController.frontendURLBase + "/players/p%272?token=" + token + "&closeButtonPosition=0";
        Assert.Equal(OrvaneController.NavigationScript(target), browser.LastScript);
        Assert.Equal(new WebViewMargins(0, 0, 0, 0), view.Margins);
        Assert.True(BlockerActive(c));

        c.Hide();
        engine.Step(1f / 60f);
        Assert.Null(c.CurrentWebView);
        Assert.True(browser.IsDisposed);
        Assert.False(BlockerActive(c));
        c.HideLeaderboard();
        // Hide and the later HideLeaderboard each run the latest handler, even though no page is
        // left for the second call. The first page's handler does not run.
        Assert.Equal(new[] { "second", "second" }, closes);
    }

    [Fact]
    public void Without_internet_nothing_is_shown()
    {
        var c = Controller();
        var closed = 0;
        // The network is down only while the page is being opened and is reachable again
        // afterwards.
        using (Network.Simulate(NetworkReachability.NotReachable))
            c.OpenLeaderboard("lb", "", new OrvaneController.ViewOptions { OnClose = () => closed++ });
        Assert.Null(c.CurrentWebView);
        Assert.False(BlockerActive(c));
        Assert.Contains("[Orvane]: No internet connection", log.Errors);
        // The refused page's options must not be kept, or this would run a close handler for a
        // page that was not shown.
        c.Hide();
        Assert.Equal(0, closed);
    }

    [Fact]
    public void The_navigation_script_holds_the_address_as_a_string_literal()
    {
        Assert.Equal("if(window.location != \"https:\\/\\/app\\/a\") { window.location = \"https:\\/\\/app\\/a\"; }",
            OrvaneController.NavigationScript("https://app/a"));
        // This address tries to end the string literal and add a statement. Its quotes must come
        // out as \" so that all of it stays inside the literal.
        var script = OrvaneController.NavigationScript("https://app/x\"); alert(1); (\"");
        Assert.Contains("\\\"); alert(1); (\\\"", script);
        Assert.DoesNotContain("x\");", script);
    }

    /// <summary>
    /// {app} stands for the web app's base address and {host} for its host name. Having either
    /// somewhere in the address is not enough: a base address in the query or a host used as a
    /// subdomain prefix still counts as outside.
    /// </summary>
    [Theory]
    [InlineData("{app}/leaderboards/lb?close_window=1", false, true)]
    [InlineData("{app}/players/p-2?token=x", false, false)]
    [InlineData("https://elsewhere.example/page", true, true)]
    [InlineData("https://elsewhere.example/?back={app}", true, true)]
    [InlineData("https://{host}.elsewhere.example/", true, true)]
    [InlineData("ftp://{host}/file", false, true)]        // not a scheme the system is handed
    [InlineData("file:///etc/passwd", false, true)]
    [InlineData("javascript:alert(1)", false, true)]
    public void A_started_address_stays_only_on_the_web_app_itself(string address, bool openedOutside, bool hidden)
    {
        var c = Controller();
        c.OpenLeaderboard("lb", "");
        var browser = Browser(c);
        var app = OrvaneController.frontendURLBase;
        var url = address.Replace("{app}", app).Replace("{host}", new Uri(app).Host);
        browser.RaiseStarted(url);
        // Outside http and https addresses go to the system opener. The ftp, file and javascript
        // rows close the page without being handed on.
        Assert.Equal(openedOutside ? new[] { url } : Array.Empty<string>(), opened);
        Assert.Equal(hidden, c.CurrentWebView == null);
        Assert.Equal(!hidden, BlockerActive(c));
    }

    [Fact]
    public void A_loaded_bridge_address_saves_the_token_before_the_actions_and_only_from_the_web_app()
    {
        var c = Controller();
        var signedIn = new List<string>();
        c.didSignIn += signedIn.Add;
        c.SignIn(true);
        var browser = Browser(c);
        var newToken = MakeToken("{\"user_id\":\"p-9\",\"anonymous\":false}");

        // The same message from a foreign address must change nothing: no token saved, no event,
        // and the page stays open.
        browser.RaiseLoaded("https://elsewhere.example/done?save_token&token=" + newToken + "&sdk_action=signed_in");
        Assert.Equal(token, Stored("token"));
        Assert.Empty(signedIn);
        Assert.NotNull(c.CurrentWebView);

        browser.RaiseLoaded(OrvaneController.frontendURLBase + "/done?save_token&token=" + newToken + "&sdk_action=signed_in");
        Assert.Equal(newToken, Stored("token"));
        // The event carries p-9 and not p-1, which shows that the token was saved before the
        // action ran.
        Assert.Equal(new[] { "p-9" }, signedIn);
        Assert.Null(c.CurrentWebView);                     // closed on completion, once

        c.OpenLeaderboard("lb", "");
        // Sent without a token, so the event repeats the player already signed in.
        c.HandleSdkAction("sdk_action=signed_in");
        Assert.NotNull(c.CurrentWebView);                  // the second notice does not close the page
        Assert.Equal(new[] { "p-9", "p-9" }, signedIn);
    }

    /// <summary>Another service on the web app's host, on another port or with the other scheme, is not the web app.</summary>
    [Theory]
    [InlineData("other port")]
    [InlineData("other scheme")]
    [InlineData("user info before the host")]
    public void A_bridge_address_from_another_origin_of_the_web_apps_host_is_ignored(string what)
    {
        var c = Controller();
        var signedIn = new List<string>();
        c.didSignIn += signedIn.Add;
        c.SignIn(true);
        var app = new Uri(OrvaneController.frontendURLBase);
        // Each origin differs from the web app in one respect. The port is one lower, or 2 if it
        // is 1, which keeps it valid and different. In the last case the web app's host stands
        // before the @, so the real host is elsewhere.example.
        var origin = what switch
        {
            "other port" => app.Scheme + "://" + app.Host + ":" + (app.Port == 1 ? 2 : app.Port - 1),
            "other scheme" => (app.Scheme == "https" ? "http" : "https") + "://" + app.Host + ":" + app.Port,
            _ => app.Scheme + "://" + app.Host + "@elsewhere.example",
        };
        var newToken = MakeToken("{\"user_id\":\"p-9\",\"anonymous\":false}");
        Browser(c).RaiseLoaded(origin + "/bridge/save_token?token=" + newToken + "&sdk_action=signed_in,avatar_edited");
        Assert.Equal(token, Stored("token"));
        Assert.Empty(signedIn);
        Assert.NotNull(c.CurrentWebView);
    }

    [Fact]
    public void One_message_runs_every_action_it_names_sign_in_first()
    {
        var c = Controller();
        var events = new List<string>();
        c.didSignIn += id => events.Add("signed in " + id);
        c.avatarDidChange += _ => events.Add("avatar");
        c.HandleSdkAction("sdk_action=signed_in,avatar_edited");
        // The sign-in is raised during the call, while the avatar event waits for its fetch and
        // needs stepped frames.
        Assert.Equal(new[] { "signed in " + PlayerId }, events);
        StepUntil(() => events.Count == 2);
        Assert.Equal("avatar", events[1]);
    }

    /// <summary>
    /// Load errors are reported as 1 and HTTP errors as 2, both in the log line and in the event
    /// key.
    /// </summary>
    [Theory]
    [InlineData(false, "[Orvane] Reported Webview Error 1 to team: ", "webview_error_1")]
    [InlineData(true, "[Orvane] Reported Webview Error 2 to team: ", "webview_error_2")]
    public void A_web_view_error_hides_the_page_and_is_reported(bool http, string line, string key)
    {
        var c = Controller();
        var closed = 0;
        c.OpenLeaderboard("lb", "", new OrvaneController.ViewOptions { OnClose = () => closed++ });
        var message = http ? "HTTP 500 at https://app/leaderboards/lb" : "net::ERR_CONNECTION_REFUSED at https://app/leaderboards/lb";
        if (http) Browser(c).RaiseHttpError(message);
        else Browser(c).RaiseLoadError(message);
        Assert.Contains(line + message, log.Infos);
        Assert.Null(c.CurrentWebView);
        Assert.Equal(1, closed);
        // The page closes at once, but the report is a request and needs frames before the proxy
        // sees it.
        StepUntil(() => proxy.To("/client/analytics/report_event").Count == 1);
        using var body = System.Text.Json.JsonDocument.Parse(proxy.To("/client/analytics/report_event")[0].BodyText);
        Assert.Equal(key, body.RootElement.GetProperty("key").GetString());
        // The player id is appended to the message, so a report can be matched to a player.
        Assert.Equal(message + " PID:" + PlayerId, body.RootElement.GetProperty("value").GetString());
    }

    /// <summary>The sign-in page leaves 70 pixels at the top: the dimming still covers the window to every edge.</summary>
    [Theory]
    [InlineData("top edge", 0.5f, 0.999f)]
    [InlineData("top of the strip above the page", 0.5f, 0.985f)]
    [InlineData("bottom edge", 0.5f, 0.001f)]
    [InlineData("a corner", 0.999f, 0.001f)]
    public void The_dimming_covers_the_whole_window_around_a_page_with_margins(string where, float x, float y)
    {
        var c = Controller();
        c.SignIn(false);
        engine.Step(1f / 60f);
        // Heights count from the bottom: 0.985 of 960 is 945.6, about 14 pixels below the top edge
        // and so inside the 70-pixel strip.
        var point = new System.Numerics.Vector2(x * engine.ScreenWidth, y * engine.ScreenHeight);
        var hit = engine.HitTest(point);
        // The close button lies on top of the dimming, so a hit on either means the blocker covers
        // that point.
        Assert.True(ReferenceEquals(hit, c.blockerPanel!.BackgroundImage) || ReferenceEquals(hit?.Object, c.blockerPanel.CloseButton?.Object),
            $"{where}: {hit?.Object.Name ?? "nothing"} is under {point}");
    }

    [Fact]
    public void The_blocker_close_button_hides_the_page()
    {
        var c = Controller();
        c.OpenLeaderboard("lb", "");
        c.blockerPanel!.CloseButton!.Click();
        Assert.Null(c.CurrentWebView);
        Assert.False(BlockerActive(c));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("  \t", "")]
    [InlineData("\u0001", "\\u0001")]
    [InlineData("a/b", "a\\/b")]
    [InlineData("say \"hi\" \\o/", "say \\\"hi\\\" \\\\o\\/")]
    [InlineData("\b\t\n\f\r\u001f", "\\b\\t\\n\\f\\r\\u001F")]
    [InlineData("é ☃", "é ☃")]
    public void cleanForJSON_escapes_for_a_JSON_string(string? text, string expected) =>
        Assert.Equal(expected, OrvaneController.cleanForJSON(text));
}
