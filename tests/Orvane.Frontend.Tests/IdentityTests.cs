/*
 * Drives the controller's sign-ups and sign-ins against the real server and checks the requests
 * the proxy recorded, the stored preferences, the log, the raised events and the backend state. A
 * test arranges settings, stored values or a proxy rule, then fetches the controller, which starts
 * a sign-up when no token is stored, and steps frames until the outcome shows. To act in the
 * middle of a sign-up, a test holds the request at the proxy and releases it later. To prove that
 * something does not happen, it steps for a fixed time, as there is no condition to wait for.
 */
using System.Text.Json;
using Orvane.Models;
using Valto;

namespace Orvane.Frontend.Tests;

/// <summary>The controller's sign-up and sign-ins, stepped frame by frame against our real server.</summary>
[Collection(FrontendCollection.Name)]
public sealed class IdentityTests(ServerFixture server) : FrontendTestContext(server)
{
    private const string SignUp = "/signup/anonymous";
    /// <summary>
    /// Compared as a whole line, so it has to match the logged text character for character,
    /// spelling included.
    /// </summary>
    private const string KeyHint = "[Orvane] You're using an anonymous Publishable Key! Replace it with your won in menu bar OrvaneSDK > Open OrvaneSDK Settings";

    /// <summary>
    /// Reading the property is enough to set the start-up going. Handlers added after this returns
    /// but before the first step still see the outcome.
    /// </summary>
    private OrvaneController StartController() => OrvaneClientAPI.Controller;

    [Fact]
    public async Task A_stored_token_is_reused_without_a_sign_up()
    {
        // This sign-up goes to the server without passing the proxy; otherwise the check for an
        // empty record below would fail.
        string token = await server.SignUpAsync();
        Preferences.SetString("token", token);
        // Differs from the id inside the token, so the last assertion shows that the stored id is
        // used rather than one read from the token.
        Preferences.SetString("currentPlayerId", "stored-id");

        var controller = StartController();
        StepFor(0.5);

        Assert.Empty(proxy.To(SignUp));
        Assert.Equal("stored-id", controller.GetPlayerID());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Without_a_key_the_hint_is_logged_and_the_built_in_key_signs_the_player_up(string key)
    {
        // Empty and blank keys must both count as no key and lead to the built-in one.
        OrvaneSettings.staticSettings.PublishableKey = key;
        OrvaneSettings.SignUpDashboardURL = "https://dashboard.tavrin.test/signup";
        var avatars = new List<Texture?>();
        var signIns = 0;

        var controller = StartController();
        controller.avatarDidChange += avatars.Add;
        controller.didSignIn += _ => signIns++;
        // The avatar arrives after the token and id have been stored, so one wait covers all the
        // checks below.
        StepUntil(() => avatars.Count > 0);

        // Taking the first two lines pins the order as well: the key hint, then the dashboard
        // line, ahead of any other information.
        Assert.Equal(new[]
        {
            KeyHint,
            "[Orvane] If you don't have your own Publishable Key, you can sign up for free at https://dashboard.tavrin.test/signup.",
        }, log.Infos.Take(2));
        var request = Assert.Single(proxy.To(SignUp));
        Assert.Equal("POST", request.Method);
        Assert.Equal(OrvaneController.DefaultKey, request.Header("Publishable-Key"));
        Assert.StartsWith("application/json", request.Header("Content-Type"));
        // An exact text comparison, spaces and field order included. It works because the
        // context's device id is "device-" plus hexadecimal digits, which need no JSON escaping.
        Assert.Equal("{ \"bundle_id\": \"" + AppInfo.Identifier + "\", \"device_id\": \"" + DeviceInfo.UniqueId + "\" }", request.BodyText);

        string token = Stored("token");
        Assert.Equal(ServerFixture.PlayerIdOf(token), Stored("currentPlayerId"));
        Assert.Equal(Stored("currentPlayerId"), controller.GetPlayerID());
        Assert.Equal(OrvaneController.AnonymousAuthorization, controller.GetAuthorizationType());
        Assert.Contains("[Orvane]: Signed into anonymous account", log.Infos);
        Assert.NotNull(Assert.Single(avatars));
        // An anonymous sign-up is not reported as a sign-in, so a didSignIn handler can rely on
        // hearing about real sign-ins.
        Assert.Equal(0, signIns);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Without_a_dashboard_address_only_the_key_hint_is_logged(string? dashboard)
    {
        OrvaneSettings.staticSettings.PublishableKey = "";
        // Null and empty must behave alike: the second line is left out rather than logged with a
        // gap where the address belongs.
        OrvaneSettings.SignUpDashboardURL = dashboard;

        StartController();
        StepUntil(() => Preferences.HasKey("token"));

        Assert.Contains(KeyHint, log.Infos);
        Assert.DoesNotContain(log.Infos, line => line.Contains("sign up for free"));
    }

    [Fact]
    public async Task A_device_id_with_a_quote_and_a_backslash_is_sent_as_that_id_and_signs_up()
    {
        // The id is dev"ice\1. Pasted into the body unescaped, its quote would end the JSON string
        // early and the server could not read the request.
        DeviceInfo.UniqueId = "dev\"ice\\1";
        var controller = StartController();
        StepUntil(() => Preferences.HasKey("token"));

        // Parsed rather than compared as text, so any valid way of escaping the id passes.
        using var body = System.Text.Json.JsonDocument.Parse(Assert.Single(proxy.To(SignUp)).BodyText);
        Assert.Equal("dev\"ice\\1", body.RootElement.GetProperty("device_id").GetString());
        Assert.NotNull(await server.Host.Storage.GetPlayerAsync(controller.GetPlayerID()));
    }

    [Fact]
    public void A_configured_key_signs_up_with_it_and_the_refresh_raises_both_events()
    {
        var avatars = new List<Texture?>();
        var profiles = new List<PlayerProfileModel>();
        var controller = StartController();
        controller.avatarDidChange += avatars.Add;
        controller.infoDidChange += profiles.Add;
        // Avatar and profile are awaited together because the test assumes no order between the
        // two events.
        StepUntil(() => avatars.Count > 0 && profiles.Count > 0);

        Assert.Equal(server.Key, Assert.Single(proxy.To(SignUp)).Header("Publishable-Key"));
        Assert.Single(proxy.To("/users/" + controller.GetPlayerID() + "/avatar.png"));
        Assert.NotNull(avatars[0]);
        Assert.Single(profiles);
    }

    [Fact]
    public void A_refused_sign_up_logs_one_error_and_the_offline_line_stores_nothing_and_is_not_repeated()
    {
        OrvaneSettings.staticSettings.PublishableKey = "a-key-the-server-does-not-know";
        StartController();
        StepUntil(() => log.Errors.Count > 0);
        // Leaves time for a retry to show up; a second request or a second error would break the
        // Single checks below.
        StepFor(1.5);

        Assert.Single(proxy.To(SignUp));
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("[Orvane]: Error creating an anonymous account: HTTP/1.1 401", error);
        Assert.Contains(OrvaneController.OfflineLine, log.Infos);
        // A refused sign-up must leave both preferences absent, not empty, or the next start could
        // take them for a stored identity.
        Assert.False(Preferences.HasKey("token"));
        Assert.False(Preferences.HasKey("currentPlayerId"));
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("unreachable")]
    public void A_failed_sign_up_marks_the_backend_failed_so_screens_can_say_offline(string failure)
    {
        // Two different failures: the server answers with a refusal, or the connection to a
        // loopback port where nobody listens fails without any answer.
        if (failure == "refused") OrvaneSettings.staticSettings.PublishableKey = "a-key-the-server-does-not-know";
        else OrvaneSettings.DefaultAPIHost = "http://127.0.0.1:1";
        var changes = new List<BackendState>();
        // Subscribed before the controller starts, so the list holds the whole history. Exactly
        // one Failed entry shows there was no other state on the way and no repeat.
        BackendReadiness.Changed += changes.Add;

        StartController();
        StepUntil(() => log.Errors.Count > 0);
        StepFor(0.2);

        Assert.Equal(BackendState.Failed, BackendReadiness.State);
        // Only the prefix is fixed, since the rest depends on which of the two failures occurred.
        Assert.StartsWith("no player account: ", BackendReadiness.FailureMessage);
        Assert.Equal(new[] { BackendState.Failed }, changes);
    }

    [Theory]
    [InlineData("save_token")]
    [InlineData("sign-up after a reset")]
    public async Task A_token_taken_after_a_failed_sign_up_makes_the_backend_ready_again(string how)
    {
        // Nobody answers the sign-up.
        OrvaneSettings.DefaultAPIHost = "http://127.0.0.1:1";
        var controller = StartController();
        StepUntil(() => BackendReadiness.State == BackendState.Failed);
        // Recording starts after the failure, so the one entry expected below is the change back
        // to Ready.
        var changes = new List<BackendState>();
        BackendReadiness.Changed += changes.Add;
        bool waited = false;
        // Registered while the backend is marked failed: the work has to be kept and run on
        // recovery, not dropped.
        BackendReadiness.WhenReady(() => waited = true);

        // Has to come before the switch, because the reset case starts a new sign-up that must now
        // reach the server.
        OrvaneSettings.DefaultAPIHost = proxy.Origin;
        // Recovery by two routes: a token handed in directly, without any sign-up, and a reset
        // that obtains one through a fresh sign-up.
        switch (how)
        {
            case "save_token": controller.SaveToken("token=" + await server.SignUpAsync()); break;
            default: controller.ResetToken(); StepUntil(() => Preferences.HasKey("token")); break;
        }
        engine.Step(1f / 60f);

        Assert.Equal(BackendState.Ready, BackendReadiness.State);
        Assert.Equal(new[] { BackendState.Ready }, changes);
        Assert.True(waited, "work waiting for the backend did not run");
    }

    [Fact]
    public async Task A_token_does_not_take_back_a_failure_the_controller_did_not_mark()
    {
        var controller = StartController();
        StepUntil(() => Preferences.HasKey("token"));
        // Marked once the controller already has its token, so this failure cannot come from its
        // own sign-up. A new token clears a failure the controller marked itself, but must leave
        // this one standing.
        BackendReadiness.MarkFailed("the embedded server could not start");
        controller.SaveToken("token=" + await server.SignUpAsync());
        engine.Step(1f / 60f);
        Assert.Equal(BackendState.Failed, BackendReadiness.State);
    }

    [Fact]
    public async Task The_sign_up_body_is_the_token_taken_whole_white_space_and_all()
    {
        string token = await server.SignUpAsync();
        // Padded on both sides so that any trimming would show: the stored token must equal the
        // body, leading space and line break included.
        string body = " " + token + "\n";
        // A reply from this rule replaces the server's answer, while null lets the request through
        // to the server.
        proxy.Answer = r => r.Path.EndsWith(SignUp) ? new CannedReply(200, System.Text.Encoding.UTF8.GetBytes(body)) : null;

        var controller = StartController();
        StepUntil(() => Preferences.HasKey("token"));

        Assert.Equal(body, Stored("token"));
        Assert.Equal(body, controller.SavedToken);
        // The padding must not disturb reading the player id out of the token.
        Assert.Equal(ServerFixture.PlayerIdOf(token), controller.GetPlayerID());
    }

    [Fact]
    public async Task Signing_in_from_an_account_signs_up_anew_first_and_raises_DidSignIn_once_after_the_sign_in()
    {
        // Stored before the controller starts, so it begins as a signed-in account and not as an
        // anonymous player.
        string account = await server.AccountTokenAsync("account-" + Guid.NewGuid());
        Preferences.SetString("token", account);
        Preferences.SetString("currentPlayerId", ServerFixture.PlayerIdOf(account));
        var controller = StartController();
        Assert.Equal(OrvaneController.SuperAuthorization, controller.GetAuthorizationType());
        var signIns = new List<string>();
        controller.didSignIn += id =>
        {
            // Raised only once the string sign-in is done, never for the anonymous step in between.
            Assert.Single(proxy.To("/signup/custom_string"));
            signIns.Add(id);
        };

        controller.SignInWithString("player-" + Guid.NewGuid());
        StepUntil(() => signIns.Count > 0);
        // Gives a second didSignIn time to arrive, which the Single check on the list would catch.
        StepFor(0.5);

        Assert.Single(proxy.To(SignUp));
        var signIn = Assert.Single(proxy.To("/signup/custom_string"));
        var requests = proxy.Requests.ToList();
        // Positions in the proxy's record prove the order: the anonymous sign-up goes out before
        // the string sign-in.
        Assert.True(requests.IndexOf(proxy.To(SignUp)[0]) < requests.IndexOf(signIn));
        // The string sign-in went out with the fresh anonymous token, not the old account's.
        Assert.NotEqual(account, signIn.Header("Anonymous-Authorization"));
        // The sign-in is authorized by the anonymous header alone; the account's kind of header
        // must not be sent with it.
        Assert.Null(signIn.Header("Super-Authorization"));
        Assert.Equal(Stored("currentPlayerId"), Assert.Single(signIns));
        Assert.Equal(OrvaneController.SuperAuthorization, controller.GetAuthorizationType());
        Assert.Equal(ServerFixture.PlayerIdOf(Stored("token")), controller.GetPlayerID());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_sign_in_before_any_token_waits_for_the_sign_up(bool entity)
    {
        var release = false;
        // The rule reads the captured variable at each evaluation, so setting release to true
        // later lets the held request go on.
        proxy.Hold = r => r.Path.EndsWith(SignUp) && !release;
        var controller = StartController();
        var signIns = new List<string>();
        controller.didSignIn += signIns.Add;

        string credential = entity ? await LocalEntityToken() : "player-" + Guid.NewGuid();
        if (entity) controller.SignInWithEntityToken(credential);
        else controller.SignInWithString(credential);
        StepFor(0.5);
        // A held request is already recorded, so the sign-up counts as sent while its answer is
        // still outstanding. The sign-in must not have left yet.
        Assert.Single(proxy.To(SignUp));
        Assert.Empty(proxy.To(entity ? "/signup/entity_token" : "/signup/custom_string"));

        release = true;
        StepUntil(() => signIns.Count > 0);
        Assert.Single(proxy.To(entity ? "/signup/entity_token" : "/signup/custom_string"));
        Assert.Equal(OrvaneController.SuperAuthorization, controller.GetAuthorizationType());
        Assert.Equal(controller.GetPlayerID(), Assert.Single(signIns));
    }

    [Fact]
    public async Task A_token_taken_while_the_sign_up_is_under_way_is_not_replaced_by_its_late_answer()
    {
        var release = false;
        proxy.Hold = r => r.Path.EndsWith(SignUp) && !release;
        var controller = StartController();
        // Makes sure the sign-up is really under way before the other token is saved; otherwise
        // the two would not overlap.
        StepUntil(() => proxy.To(SignUp).Count == 1);
        string account = await server.AccountTokenAsync("account-" + Guid.NewGuid());

        // SaveToken also accepts a whole address and picks the token out of its query, leaving the
        // parameter that follows it aside.
        controller.SaveToken("https://app/save_token?token=" + account + "&sdk_action=signed_in");
        release = true;
        // Once this flag drops, the late answer has been dealt with, so the checks below see its
        // effect if it had any.
        StepUntil(() => !controller.IsSigningUp);
        StepFor(0.5);

        Assert.Equal(account, Stored("token"));
        Assert.Equal(ServerFixture.PlayerIdOf(account), Stored("currentPlayerId"));
        Assert.Equal(OrvaneController.SuperAuthorization, controller.GetAuthorizationType());
        Assert.Contains(log.Infos, l => l.Contains("arrived after another sign-in"));
        Assert.DoesNotContain("[Orvane]: Signed into anonymous account", log.Infos);
        // No refresh ran for the dropped answer (and SaveToken runs none).
        Assert.Empty(proxy.To("/avatar.png"));
    }

    [Fact]
    public void ResetToken_forgets_the_token_keeps_the_id_until_the_next_one_and_signs_up_again()
    {
        var controller = StartController();
        StepUntil(() => Preferences.HasKey("token"));
        string firstId = controller.GetPlayerID();

        var release = false;
        // Freezes the new sign-up, so the state between the reset and the next token can be
        // examined.
        proxy.Hold = r => r.Path.EndsWith(SignUp) && !release;
        controller.ResetToken();
        Assert.False(Preferences.HasKey("token"));
        Assert.False(Preferences.HasKey("currentPlayerId"));
        Assert.True(string.IsNullOrEmpty(controller.SavedToken));
        // The preference is gone, yet the controller still answers with the former id, so callers
        // are not left without one in the meantime.
        Assert.Equal(firstId, controller.GetPlayerID());

        release = true;
        StepUntil(() => Preferences.HasKey("token"));
        // One sign-up from the start and one from the reset.
        Assert.Equal(2, proxy.To(SignUp).Count);
        Assert.NotEqual(firstId, controller.GetPlayerID());
    }

    [Fact]
    public void A_refused_sign_in_logs_its_error_and_leaves_the_identity_alone()
    {
        var controller = StartController();
        StepUntil(() => Preferences.HasKey("token"));
        // Kept to show that a refused sign-in leaves the token in place, so the player goes on
        // under the earlier identity.
        string token = Stored("token");
        var signIns = 0;
        controller.didSignIn += _ => signIns++;

        // Longer than the server takes for a player string.
        controller.SignInWithString(new string('x', 300));
        StepUntil(() => log.Errors.Count > 0);
        StepFor(0.3);

        Assert.Contains("/signup/custom_string", Assert.Single(log.Errors));
        Assert.Equal(token, Stored("token"));
        Assert.Equal(0, signIns);
    }

    /// <summary>An entity token our server's local partner check accepts (it takes any that is not blank).</summary>
    private static Task<string> LocalEntityToken() => Task.FromResult("partner-" + Guid.NewGuid());
}
