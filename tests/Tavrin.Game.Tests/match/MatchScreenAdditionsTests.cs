/*
 * Plays matches on the screen in simulated time and checks what the player would see. A test seeds
 * stored scores, opens the screen, then moves it on with button presses, key releases and stepped
 * seconds before reading texts, colours and visibility. The order matters: scores are seeded
 * before the screen opens, and a match must be started before its score is set or its time run
 * down. Nine stepped seconds carry a match to its result. Replies from the server take a while to
 * arrive, so checks that depend on them first step until a visible sign or a reply count shows up.
 */
using Orvane;
using Valto;

namespace Tavrin.Game.Tests.Match;

/// <summary>What the match screen shows beyond the design's phases: the stakes, the result's margin and news, every wait, the keys.</summary>
public class MatchScreenAdditionsTests : MatchFixture
{
    // Boards set by hand, whose scores no replay gives: the server takes scores as reported here.
    protected override HashSet<string> VerifiedBoards => [];

    [Fact]
    public void During_the_match_the_score_to_beat_stays_beside_the_points_and_the_countdown_turns_the_warning_colour_for_its_last_seconds()
    {
        Seed("Maren", 128);
        Open();
        Assert.Equal("Opponent", Screen.opponentCaptionText!.Text);
        StartMatch();
        Assert.Equal("To beat", Screen.opponentCaptionText.Text);
        Assert.Equal("128", Screen.currentOpponentScoreText!.Text);
        Assert.True(Screen.currentOpponentScoreText.IsActiveAndEnabled && Screen.currentOpponentScoreText.Object.IsVisible);
        Assert.True(Screen.currentOpponentObject!.IsVisible);
        Assert.Equal(MatchScreenLayout.Default.CountdownSize, Screen.percentileText!.FontSize);
        Assert.Equal(Palette.CardText, Screen.percentileText.Color);

        // Five of the nine seconds leave 4, still in the plain colour; one more leaves 3, where
        // the warning begins. The two checks pin the boundary between 4 and 3, and the last three
        // seconds below bring the result.
        Engine.StepSeconds(5f);
        Assert.Equal("4s left", Standing);
        Assert.Equal(Palette.CardText, Screen.percentileText.Color);
        Engine.StepSeconds(1f);
        Assert.Equal("3s left", Standing);
        Assert.Equal(Palette.Warning, Screen.percentileText.Color);

        // The place a replay of the opponent's match shows its score rising.
        Screen.ShowOpponentScore(56);
        // The replay's score goes into the same text that held the 128 to beat, so it replaces
        // that number.
        Assert.Equal("56", Screen.currentOpponentScoreText.Text);

        Engine.StepSeconds(3f);
        Assert.Equal(MatchPhase.Result, Screen.Phase);
        Assert.Equal("Opponent", Screen.opponentCaptionText.Text);
        Assert.False(Screen.currentOpponentScoreText.Object.IsVisible);
        // The menu's standing has its own quiet look back.
        Press(Screen.replayButton);
        // The countdown and the standing share one text, so the size and warning colour set during
        // the match have to be undone, or the standing would inherit them.
        Assert.NotEqual(MatchScreenLayout.Default.CountdownSize, Screen.percentileText.FontSize);
        Assert.Equal(Palette.CardSubtle, Screen.percentileText.Color);
    }

    /// <summary>
    /// The margin is the final score minus the stored one: 40 - 34 gives "by 6", while 28 - 34 is
    /// -6 and reads "6 short", without a sign. A draw has no winner, so both panels keep the plain
    /// card colour.
    /// </summary>
    [Theory]
    [InlineData(40, 34, "by 6", true, false)]
    [InlineData(28, 34, "6 short", false, true)]
    [InlineData(34, 34, "level", false, false)]
    public void The_result_says_the_margin_and_highlights_the_winner_s_panel(int final, double stored, string margin, bool mineHighlighted, bool theirsHighlighted)
    {
        Seed("Maren", stored);
        Open();
        StartMatch();
        FillTo(final);
        Engine.StepSeconds(9f);
        Assert.Equal(margin, Screen.resultMarginText!.Text);
        Assert.Equal(mineHighlighted ? Palette.Winner : Palette.Card, Screen.myResultPanel!.Color);
        Assert.Equal(theirsHighlighted ? Palette.Winner : Palette.Card, Screen.theirResultPanel!.Color);
    }

    [Fact]
    public void A_better_score_shows_new_best_and_the_rank_change_once_the_report_is_taken()
    {
        // Ten players; the player stands ninth with a best of 30.
        for (var i = 0; i < 8; i++) Seed("Top " + i, 101 - 2 * i);
        Seed("Low", 10);
        // The best of 30 goes straight into storage before the screen opens. The eight top scores
        // run from 101 down to 87 and the low one is 10, which puts 30 ninth.
        Run(() => Server.Storage.ReportScoreAsync(new Orvane.Server.Storage.ScoreReport(Board, "", MyId, "first", 30)));
        Open();
        // Seeing #9 here proves the old rank was answered before the new score is reported. The 96
        // then passes 95 but stays below 101, 99 and 97, hence #4.
        StepUntil(() => Standing == "Ranked #9", "the standing");
        StartMatch();
        FillTo(96);
        Engine.StepSeconds(9f);

        // The arrow is present only when both ranks are known, so waiting for it skips any earlier
        // form of the note.
        StepUntil(() => Screen.resultNoteText!.Text.Contains('\u2192'), "the rank after the report");
        Assert.Equal("New best! \u00b7 #9 \u2192 #4", Screen.resultNoteText!.Text);

        // A lower score is no new best; the rank stays.
        PlayAgain();
        Engine.StepSeconds(9f);
        // This wait relies on the note being emptied for the new match. A leftover text would end
        // it at once, and the old "New best!" would fail the comparison.
        StepUntil(() => Screen.resultNoteText!.Text.Length > 0, "the rank after the second report");
        Assert.Equal("#4 \u2192 #4", Screen.resultNoteText!.Text);
    }

    /// <summary>
    /// Zero stands for no rank. With none before, only the new rank is named; with none after, the
    /// text is empty even though a rank before is known.
    /// </summary>
    [Theory]
    [InlineData(39, 36, "#39 \u2192 #36")]
    [InlineData(0, 12, "Ranked #12")]
    [InlineData(5, 0, "")]
    public void The_rank_change_reads_from_before_to_after(int before, int after, string text) =>
        Assert.Equal(text, Tavrin.Board.RankChangeText(before, after));

    [Fact]
    public void A_score_made_offline_says_it_will_be_sent_when_online()
    {
        Seed("Maren", 20);
        Open();
        StartMatch();
        // The simulated outage ends with this statement and no further step follows, so the note
        // must already be written when the match ends, without waiting for a report to fail.
        using (Network.Simulate(NetworkReachability.NotReachable)) Engine.StepSeconds(9f);
        Assert.EndsWith("Saved \u2014 it will be sent when you are online", Screen.resultNoteText!.Text);

        // A report that cannot reach the server stays cached all the same, and says so once it has failed.
        PlayAgain();
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = DeadServer;
        Engine.StepSeconds(9f);
        // Here the network counts as reachable, so the report is still under way when the match
        // ends. The note may promise a later sending only after the attempt has failed.
        Assert.DoesNotContain("Saved", Screen.resultNoteText.Text);
        StepUntil(() => Screen.resultNoteText.Text.EndsWith("Saved \u2014 it will be sent when you are online"), "the failed report");
    }

    [Fact]
    public void A_search_shows_that_it_is_under_way_and_cancel_returns_to_the_menu_ignoring_its_answer()
    {
        Seed("Maren", 100);
        Open();
        Assert.True(Screen.menuLeaderboardButton!.IsVisible);
        Press(Screen.playButton);
        Assert.Equal(MatchPhase.Searching, Screen.Phase);
        Assert.True(Screen.searchingObject!.IsVisible);
        Assert.False(Screen.menuLeaderboardButton.IsVisible);

        Press(Screen.searchingObject.FindChild("CancelButton"));
        Assert.Equal(MatchPhase.Menu, Screen.Phase);
        Assert.True(Screen.playButton!.IsVisible);
        Assert.False(Screen.searchingObject.IsVisible);
        // The reply has to really arrive, and a few frames pass for it to be handled. Without this
        // wait the checks below would pass merely because nothing had come back yet.
        StepUntil(() => RepliesFrom("start_match") == 1, "the cancelled search's reply");
        Engine.StepFrames(3);
        Assert.False(Screen.opponentObject!.IsVisible);
        Assert.False(Screen.startButton!.IsVisible);
        Assert.Equal("Find new opponent", Line);
    }

    [Fact]
    public void Losing_focus_during_a_match_lays_paused_over_the_board_and_stops_the_countdown()
    {
        Seed("Maren", 100);
        Open();
        // A pause in the menu must not show the overlay; it belongs to a running match only.
        Engine.SetPaused(true);
        Engine.StepFrames(2);
        Assert.False(Screen.pausedObject!.IsVisible);
        Engine.SetPaused(false);
        StartMatch();
        Engine.StepSeconds(2f);
        var left = Standing;

        Engine.SetPaused(true);
        // Unpaused, these three seconds would lower the countdown by three, so an equal text shows
        // that it stood still.
        Engine.StepSeconds(3f);
        Assert.True(Screen.pausedObject.IsVisible);
        Assert.Equal(left, Standing);
        Engine.SetPaused(false);
        Engine.Step(Frame);
        Assert.False(Screen.pausedObject.IsVisible);
    }

    [Fact]
    public void Enter_leads_on_through_the_phases_escape_cancels_a_search_and_m_switches_the_sound()
    {
        Seed("Maren", 100);
        Open();
        Release(Key.Enter);
        Assert.Equal(MatchPhase.Searching, Screen.Phase);
        Release(Key.Escape);
        Assert.Equal(MatchPhase.Menu, Screen.Phase);
        Release(Key.Enter);
        StepUntil(() => Screen.Phase == MatchPhase.Found, "the search");
        Release(Key.Enter);
        Assert.Equal(MatchPhase.Playing, Screen.Phase);
        // During the match Enter starts nothing new.
        Release(Key.Enter);
        Assert.Equal(MatchPhase.Playing, Screen.Phase);
        // The phase alone would not reveal a restart, since a restarted match is also Playing; the
        // single log line does.
        Assert.Single(Log.Infos, l => l == "Match started");
        Engine.StepSeconds(9f);
        Assert.Equal(MatchPhase.Result, Screen.Phase);
        Release(Key.Enter);
        StepUntil(() => Screen.Phase == MatchPhase.Found, "the search from the result screen");

        Release(Key.M);
        Assert.Equal(0f, Screen.audioSource!.Volume);
        // The mute is stored as a preference as well as applied to the volume.
        Assert.Equal("1", Preferences.GetString(Tavrin.Board.MutedPreference));
        Release(Key.M);
        Assert.Equal(1f, Screen.audioSource.Volume);
    }

    [Fact]
    public void The_card_opens_the_player_s_profile_and_a_page_shows_loading_until_it_has_loaded_and_escape_closes_it()
    {
        Seed("Maren", 100);
        Open();
        StepUntil(() => StandingShown, "the standing");
        Press(Screen.Object.Parent!.FindChild("PlayerCard"));
        var controller = OrvaneClientAPI.Controller;
        var view = Assert.IsType<WebView>(controller.CurrentWebView);
        // The recording backend loads nothing by itself, so the page stays in its loading state
        // until the test raises the loaded event.
        var browser = Assert.IsType<RecordingWebViewBackend>(view.Backend);
        Assert.Contains("/players/" + MyId + "?token=", browser.LastLoaded);
        Engine.Step(Frame);
        Assert.True(Screen.loadingObject!.IsVisible);

        browser.RaiseLoaded(browser.LastLoaded!);
        Engine.Step(Frame);
        Assert.False(Screen.loadingObject.IsVisible);
        // Keys go to the page while it is shown: Enter starts nothing, M types, Esc closes it.
        Release(Key.Enter);
        Release(Key.M);
        Assert.Equal(MatchPhase.Menu, Screen.Phase);
        Assert.Equal(1f, Screen.audioSource!.Volume);
        // Escape closes the page, which also frees the controller for the leaderboard page opened
        // next.
        Release(Key.Escape);
        Assert.Null(controller.CurrentWebView);

        // The menu's leaderboard control opens the board's page.
        Press(Screen.menuLeaderboardButton);
        Assert.Contains("/leaderboards/Tavrin.bestScores?token=", ((RecordingWebViewBackend)controller.CurrentWebView!.Backend!).LastLoaded);
    }
}
