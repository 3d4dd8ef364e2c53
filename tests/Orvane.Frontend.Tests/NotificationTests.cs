/*
 * Checks what makes the controller fetch the player's notifications, and how the fetched ones
 * appear as toasts. Requests are counted at the proxy, and toasts are looked up in the engine. Two
 * kinds of time are involved: StepUntil and StepFor let real time pass so the server can answer,
 * while engine.StepSeconds moves the engine's time for toast spacing and pauses. Since a check
 * under way blocks another, tests that expect a second one first wait for the running one to end.
 */
using Valto;

namespace Orvane.Frontend.Tests;

/// <summary>The notification check: when it runs, and the toasts it shows, against our real server.</summary>
[Collection(FrontendCollection.Name)]
public sealed class NotificationTests(ServerFixture server) : FrontendTestContext(server)
{
    private const string Notifications = "/notifications";

    /// <summary>
    /// To be called before the controller is first fetched, so that it starts with this token
    /// instead of signing up. The returned id is the one to store notifications under.
    /// </summary>
    private async Task<string> StoreSignedUpPlayer()
    {
        string token = await server.SignUpAsync();
        Preferences.SetString("token", token);
        Preferences.SetString("currentPlayerId", ServerFixture.PlayerIdOf(token));
        return ServerFixture.PlayerIdOf(token);
    }

    private List<string> ShownTitles() => engine.FindAll<Toast>().Select(t => t.options.Title).ToList();

    [Fact]
    public async Task A_stored_token_at_start_shows_each_unread_notification_as_a_toast_four_seconds_apart()
    {
        string me = await StoreSignedUpPlayer();
        // Stored before the controller starts, because the check at start fetches the list once.
        await server.Host.Storage.AddNotificationAsync(me, "Prize", "You won 10 coins", "https://icons.test/p.png");
        await server.Host.Storage.AddNotificationAsync(me, "Friend", "Ada joined", null);

        _ = OrvaneClientAPI.Controller;
        StepUntil(() => engine.FindAll<Toast>().Count > 0);
        var first = Assert.Single(engine.FindAll<Toast>());
        // The toast lasts 2 seconds, and its icon address is empty although the notification was
        // stored with one.
        Assert.Equal(("Prize", "You won 10 coins", 2f, ""), (first.options.Title, first.options.Content, first.options.Duration, first.options.IconUrl));

        // Brackets the four-second spacing: at 3.9 seconds the second toast must be absent, and at
        // 3.9 + 0.2 = 4.1 seconds it must be there.
        engine.StepSeconds(3.9f);
        Assert.DoesNotContain("Friend", ShownTitles());
        engine.StepSeconds(0.2f);
        Assert.Contains("Friend", ShownTitles());

        engine.StepSeconds(10);
        Assert.Empty(engine.FindAll<Toast>());
        Assert.Single(proxy.To(Notifications));
    }

    [Fact]
    public void A_fresh_sign_up_checks_once_and_an_empty_list_shows_nothing()
    {
        var controller = OrvaneClientAPI.Controller;
        StepUntil(() => proxy.To(Notifications).Count > 0);
        Assert.EndsWith("/client/players/" + controller.GetPlayerID() + Notifications, proxy.To(Notifications)[0].Path);
        // Time for a second, unwanted check or a stray toast to show up.
        StepFor(0.5);
        Assert.Empty(engine.FindAll<Toast>());
        Assert.Single(proxy.To(Notifications));
    }

    [Fact]
    public async Task A_completed_sign_in_checks_again()
    {
        await StoreSignedUpPlayer();
        var controller = OrvaneClientAPI.Controller;
        // The check at start has to be over, or the one the sign-in asks for would not run.
        StepUntil(() => !controller.IsCheckingNotifications);
        controller.SignInWithString("player-" + Guid.NewGuid());
        StepUntil(() => proxy.To(Notifications).Count == 2);
        // The second request must name the player signed in by then, not the one stored at the
        // start.
        Assert.EndsWith("/client/players/" + controller.GetPlayerID() + Notifications, proxy.To(Notifications)[1].Path);
    }

    [Fact]
    public async Task A_sign_in_the_web_app_reports_checks_again()
    {
        await StoreSignedUpPlayer();
        var controller = OrvaneClientAPI.Controller;
        StepUntil(() => !controller.IsCheckingNotifications);
        // The web app's message alone triggers the check; no token comes with it.
        controller.HandleSdkAction("sdk_action=signed_in");
        StepUntil(() => proxy.To(Notifications).Count == 2);
    }

    /// <summary>
    /// The limit lies between the two rows. The count includes the check at start, so 1 means the
    /// pause caused none and 2 means it caused one.
    /// </summary>
    [Theory]
    [InlineData(59.5, 1)]
    [InlineData(60.5, 2)]
    public async Task Resuming_after_a_long_pause_checks_again(double pausedSeconds, int checks)
    {
        await StoreSignedUpPlayer();
        var controller = OrvaneClientAPI.Controller;
        StepUntil(() => !controller.IsCheckingNotifications);

        engine.SetPaused(true);
        engine.StepSeconds((float)pausedSeconds, 0.25f);
        engine.SetPaused(false);
        StepFor(0.5);

        Assert.Equal(checks, proxy.To(Notifications).Count);
    }

    [Fact]
    public async Task A_check_under_way_is_not_joined_by_another()
    {
        string me = await StoreSignedUpPlayer();
        await server.Host.Storage.AddNotificationAsync(me, "One", "first", null);
        await server.Host.Storage.AddNotificationAsync(me, "Two", "second", null);
        var controller = OrvaneClientAPI.Controller;
        StepUntil(() => engine.FindAll<Toast>().Count > 0);

        // Still showing the first of two: a long pause ends during the check.
        engine.SetPaused(true);
        // At 61 seconds the pause is long enough to ask for a check, but the first one still has a
        // toast to show and so counts as running.
        engine.StepSeconds(61, 0.25f);
        engine.SetPaused(false);
        StepFor(0.3);
        Assert.True(controller.IsCheckingNotifications);
        Assert.Single(proxy.To(Notifications));
    }

    [Fact]
    public async Task A_failed_check_shows_nothing_and_a_later_one_still_runs()
    {
        await StoreSignedUpPlayer();
        proxy.Answer = r => r.Path.EndsWith(Notifications) ? new CannedReply(500, "{}"u8.ToArray(), "application/json") : null;
        var controller = OrvaneClientAPI.Controller;
        // Both conditions are needed: the flag alone could be false before the check has begun,
        // and the request alone is recorded before its answer is handled.
        StepUntil(() => proxy.To(Notifications).Count == 1 && !controller.IsCheckingNotifications);
        Assert.Empty(engine.FindAll<Toast>());

        // Lets requests through to the real server again, so the check after the pause can
        // succeed.
        proxy.Answer = null;
        engine.SetPaused(true);
        engine.StepSeconds(61, 0.25f);
        engine.SetPaused(false);
        StepUntil(() => proxy.To(Notifications).Count == 2);
    }

    [Fact]
    public async Task A_check_that_cannot_even_be_prepared_leaves_no_check_running_and_a_later_one_still_runs()
    {
        await StoreSignedUpPlayer();
        var controller = OrvaneClientAPI.Controller;
        StepUntil(() => proxy.To(Notifications).Count == 1 && !controller.IsCheckingNotifications);

        // No publishable key: the call is refused before it is sent.
        OrvaneSettings.staticSettings.PublishableKey = null;
        controller.checkNotification();
        // No frame is stepped in between: the flag must already be cleared when the call returns,
        // or each later check would be blocked.
        Assert.False(controller.IsCheckingNotifications);
        Assert.Contains(log.Errors, e => e.StartsWith("[Orvane] The notifications could not be fetched", StringComparison.Ordinal));

        OrvaneSettings.staticSettings.PublishableKey = server.Key;
        engine.SetPaused(true);
        engine.StepSeconds(61, 0.25f);
        engine.SetPaused(false);
        StepUntil(() => proxy.To(Notifications).Count == 2);
    }

    [Fact]
    public async Task Notifications_fetched_while_a_page_is_shown_are_toasted_after_it_closes()
    {
        string me = await StoreSignedUpPlayer();
        await server.Host.Storage.AddNotificationAsync(me, "Prize", "You won 10 coins", null);
        await server.Host.Storage.AddNotificationAsync(me, "Friend", "Ada joined", null);
        var controller = OrvaneClientAPI.Controller;
        // Opened before any frame has been stepped, so the page is already up when the
        // notifications arrive.
        controller.OpenLeaderboard("Tavrin.bestScores", "");
        StepUntil(() => engine.FindAll<Toast>().Count > 0);
        // Far longer than a toast's 2 seconds and the 4-second spacing, so neither may run down
        // behind the page.
        engine.StepSeconds(20);
        // Looks at what is drawn, because the first toast already exists as an object while the
        // page keeps it from being seen.
        bool Drawn(string title) => engine.BuildDrawList().Commands.Any(c => c.Text == title);
        Assert.False(Drawn("Prize"));
        Assert.DoesNotContain("Friend", ShownTitles());

        controller.Hide();
        engine.StepSeconds(1);
        Assert.True(Drawn("Prize"));
        // Together with the second before it this makes 4.5 seconds since the page closed, past
        // the four-second spacing.
        engine.StepSeconds(3.5f);
        Assert.Contains("Friend", ShownTitles());
    }
}
