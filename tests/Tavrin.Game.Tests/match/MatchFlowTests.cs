/*
 * Drives the match screen from the menu through search, countdown and result, and checks what it
 * shows, logs and sends. A test first arranges the server's players or breaks a connection, then
 * calls Open, StartMatch and perhaps PlayAgain from the fixture, in that order. Game time moves
 * with the frames a test steps, so the nine-second countdown is exact, while replies from the
 * server need real time and are awaited with StepUntil. What the server stored is read straight
 * from its storage, past the game. A small class at the end checks the text for a rank.
 */
using Orvane;
using Orvane.Models;
using Valto;

namespace Tavrin.Game.Tests.Match;

/// <summary>Whole matches through the real board, the library and our server, frame by frame.</summary>
public class MatchFlowTests : MatchFixture
{
    // Several of these matches have boards set by hand, whose scores no replay gives: the server takes scores as
    // reported here (VerifiedMatchTests play against the board as it verifies).
    protected override HashSet<string> VerifiedBoards => [];

    /// <summary>
    /// The names go to UseTransport, which picks the engine's web requests for "engine" and the
    /// threaded client for any other name.
    /// </summary>
    public static IEnumerable<object[]> Transports => [["engine"], ["threaded"]];

    /// <summary>
    /// Runs once per transport, since replies come back by different routes and the phases on
    /// screen must be the same. The other tests keep the "engine" transport that the fixture sets.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports))]
    public void A_match_from_the_menu_to_the_result_shows_each_phase_and_reports_the_score_once(string transport)
    {
        // Has to come before Open, whose first frame already sends the standing request.
        UseTransport(transport);
        // Six players above and many around: the player stands seventh, and the search window ±25 holds others.
        for (var i = 0; i < 6; i++) Seed("Top " + i, 1000 - i);
        var around = new List<string>();
        // Scores run from 400 down to 341, below the player's 990, and the top six from 1000 down
        // to 995. The player is therefore seventh and these sixty take ranks 8 to 67.
        for (var i = 0; i < 60; i++) around.Add(Seed("Near " + i, 400 - i));
        Run(() => Server.Storage.ReportScoreAsync(new Orvane.Server.Storage.ScoreReport(Board, "", MyId, "first", 990)));

        Open();
        // Menu.
        Assert.Contains("Setting up!", Log.Infos);
        AssertPhase(visible: [Screen.playButton], hidden: [Screen.myResultProfile, Screen.theirResultProfile, Screen.currentOpponentObject,
            Screen.opponentObject, Screen.startButton, Screen.nodeObjects, Screen.replayButton, Screen.leaderboardButton]);
        Assert.Equal("Find new opponent", Line);
        // The reply comes in real time, so the rank cannot be checked straight after Open.
        StepUntil(() => StandingShown, "the standing");
        Assert.Equal("Ranked #7", Standing);
        Assert.Equal("Tess", Screen.nicknameText!.Text);

        // Searching, then found: an opponent within 25 places of the seventh.
        Press(Screen.playButton);
        Assert.Contains("New Match", Log.Infos);
        Assert.False(Screen.playButton!.IsVisibleSelf);
        StepUntil(() => Screen.startButton!.IsVisibleSelf, "finding an opponent");
        AssertPhase(visible: [Screen.opponentObject, Screen.startButton, Screen.currentOpponentObject], hidden: [Screen.playButton]);
        var opponent = Screen.opponentName;
        var opponentRank = RankOf(opponent);
        // Seven places up from the bottom of the window would be below rank 1, so the range is cut
        // there; downwards it ends at 32. The player's own rank 7 lies inside it and is ruled out
        // below.
        Assert.InRange(opponentRank, 1, 7 + 25);
        Assert.NotEqual(7, opponentRank);
        Assert.Equal(opponent, Line);
        Assert.Equal(opponent, Screen.currentOpponentText!.Text);
        // The score to beat is compared with the server's storage, not with another text on the
        // screen.
        Assert.Equal(MyEntryScoreOf(opponent), Screen.scoreToBeat);

        // The match: one tile, the countdown at 9s left.
        Press(Screen.startButton);
        // The play button is on screen again during a match: it searches for the next opponent
        // while this one goes on.
        AssertPhase(visible: [Screen.nodeObjects, Screen.playButton, Screen.currentOpponentObject],
            hidden: [Screen.opponentObject, Screen.startButton, Screen.gameOverScreen!.Object]);
        Assert.Equal("", Line);
        Assert.Equal(1, TileCount);
        // The countdown shows its first value at the start itself, so the texts go from 9 to 1 and
        // the end comes nine seconds after the press.
        Assert.Equal("9s left", Standing);
        Assert.True(Screen.isGameActive);

        // The issued seed puts the first tile anywhere: after left, right always moves a tile.
        Release(Key.LeftArrow);
        // Thirty frames let the first turn finish, so the second key is not met by a turn still
        // running. With one frame for each key that makes the 32 taken off below.
        Engine.StepSeconds(0.5f);
        Release(Key.RightArrow);
        // Eight seconds (480 frames) after the start.
        Engine.StepFrames(480 - 32);
        Assert.Equal("1s left", Standing);
        Engine.StepSeconds(1f);

        // The result.
        Assert.Equal("TIME'S UP", Standing);
        Assert.False(Screen.isGameActive);
        AssertPhase(visible: [Screen.gameOverScreen.Object, Screen.replayButton, Screen.leaderboardButton, Screen.myResultProfile, Screen.theirResultProfile],
            hidden: [Screen.playButton, Screen.nodeObjects]);
        // The score is read from the result text because the board has been emptied by now, as the
        // tile count of 0 below shows.
        var final = double.Parse(Screen.myScore!.Text);
        Assert.True(final >= 4, $"two moves leave at least two tiles, got {final}");
        Assert.Equal(Tavrin.Board.ResultLine(Screen.scoreToBeat, final, opponent), Line);
        Assert.Contains($"{Line} ({final} to {Screen.theirScore!.Text})", Log.Infos);
        Assert.Equal(new[] { "Opponent found: " + opponent, "Match started" }, Log.Infos.Where(l => l.StartsWith("Opponent found") || l == "Match started"));
        Assert.Equal(0, TileCount);
        // Two moves cannot come near 990 and the leaderboard keeps the better score, so the entry
        // stays at 990. The count of calls is what shows that the report went out.
        StepUntil(() => MyEntry()?.Score == 990 && CallsTo("report_score") == 1, "the score report");
        // Two more seconds of frames give a second report the chance to appear before the count is
        // checked again.
        Engine.StepSeconds(2f);
        Assert.Equal(1, CallsTo("report_score"));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Reads the first 200 entries from storage. Single throws when the nickname is missing or
    /// taken twice, so seeded names must differ within a test.
    /// </summary>
    int RankOf(string nickname) =>
        Run(() => Server.Storage.GetEntriesAsync(Board, "", 0, 200)).Single(e => e.Player.Nickname == nickname).Rank;

    /// <summary>
    /// Gives the stored score of whichever nickname is passed, here the opponent's; the player's
    /// own entry comes from MyEntry.
    /// </summary>
    double MyEntryScoreOf(string nickname) =>
        Run(() => Server.Storage.GetEntriesAsync(Board, "", 0, 200)).Single(e => e.Player.Nickname == nickname).Score;

    /// <summary>
    /// Checks the objects' own visibility flags and names the first one that is wrong. A control
    /// left out of both lists is not checked, so a new one must be added where its state matters.
    /// </summary>
    static void AssertPhase(SceneObject?[] visible, SceneObject?[] hidden)
    {
        foreach (var o in visible) Assert.True(o!.IsVisibleSelf, o.Name + " should be shown");
        foreach (var o in hidden) Assert.False(o!.IsVisibleSelf, o.Name + " should be hidden");
    }

    /// <summary>
    /// The rows put the final score above, level with and below the stored one. Maren is the one
    /// other player on the board, so the search has to find her.
    /// </summary>
    [Theory]
    [InlineData(130, 128.0, "You won against Maren", "130", "128")]
    [InlineData(128, 128.0, "You tied Maren", "128", "128")]
    [InlineData(126, 128.5, "You lost to Maren", "126", "128")]
    public void The_result_compares_the_final_score_with_the_stored_one(int final, double stored, string line, string mine, string theirs)
    {
        Seed("Maren", stored);
        Open();
        StartMatch();
        // Reaches the sum with one tile per power of two. From a first tile of 2, a target of 130
        // needs a single 128; from a first tile of 4 the missing 126 takes six tiles, 64 down to
        // 2.
        FillTo(final);
        // The whole countdown: nine texts of one second each, after which the result is on screen.
        Engine.StepSeconds(9f);

        Assert.Equal(line, Line);
        Assert.Equal(mine, Screen.myScore!.Text);
        Assert.Equal(theirs, Screen.theirScore!.Text);
        // As .NET formats the stored score with "F0".
        Assert.Equal(stored.ToString("F0"), Screen.theirScore.Text);
        StepUntil(() => MyEntry()?.Score == final, "the score on the leaderboard");
    }

    [Fact]
    public void The_leaderboard_button_opens_the_game_s_leaderboard_page()
    {
        Seed("Maren", 100);
        Open();
        StartMatch();
        Engine.StepSeconds(9f);

        Press(Screen.leaderboardButton);

        // The expected text stops after "token=", because the log must not go on with the player's
        // token; the check over all log lines below holds it to that.
        var page = Server.BaseAddress.ToString().TrimEnd('/') + "/leaderboards/Tavrin.bestScores?token=";
        Assert.Contains(Log.Infos, l => l.StartsWith("[Orvane] Opening " + page, StringComparison.Ordinal));
        var token = Preferences.GetString("token");
        Assert.DoesNotContain(Log.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_match_without_a_move_scores_its_single_tile()
    {
        Seed("Maren", 100);
        Open();
        StartMatch();
        // Taken while the match runs, since the result empties the board. It is 2 or 4, whichever
        // the issued seed spawned.
        var first = Screen.total;
        Assert.Contains(first, new[] { 2, 4 });
        Engine.StepSeconds(9f);

        Assert.Equal("TIME'S UP", Standing);
        Assert.Equal(first.ToString(), Screen.myScore!.Text);
        StepUntil(() => MyEntry()?.Score == first, "the single tile's score on the leaderboard");
    }

    /// <summary>
    /// The tiles are placed directly, without a turn, so the full board goes unnoticed until a key
    /// is pressed. The match then ends in that key's frame with seven seconds left.
    /// </summary>
    [Fact]
    public void A_stuck_board_ends_the_match_at_the_next_move_and_the_countdown_shows_nothing_more()
    {
        Seed("Maren", 100);
        Open();
        StartMatch();
        Engine.StepSeconds(2f);
        Assert.Equal("7s left", Standing);
        FillStuck();
        // Read before the key, because the end of the match clears the tiles.
        var final = Screen.total;
        Release(Key.RightArrow);

        Assert.False(Screen.isGameActive);
        Assert.Equal("You lost to Maren", Line);
        Assert.Equal(final.ToString(), Screen.myScore!.Text);
        Assert.Equal(7, Screen.seconds);
        // Three seconds would take a countdown still running from 7 to 4. The text must stay, and
        // Countdown must be null.
        Engine.StepSeconds(3f);
        Assert.Equal("7s left", Standing);
        Assert.Null(Screen.Countdown);
        StepUntil(() => MyEntry()?.Score == final, "the score report");
        // Checked after the three extra seconds, so a second report from the countdown's own end
        // would be counted too.
        Assert.Equal(1, CallsTo("report_score"));
    }

    /// <summary>
    /// Stops halfway through a second to show that the half already spent is kept. 3.5 s before the
    /// pause, 0.5 s after it and 5 s more make the nine seconds of a match; the 60 paused ones add
    /// nothing.
    /// </summary>
    [Fact]
    public void A_minute_of_pause_resumes_the_countdown_with_the_same_seconds()
    {
        Seed("Maren", 100);
        Open();
        StartMatch();
        // The text changes on whole seconds: 9 at the start, 6 after three of them, and still 6
        // half a second later.
        Engine.StepSeconds(3.5f);
        Assert.Equal("6s left", Standing);

        Engine.SetPaused(true);
        Assert.False(Screen.isGameActive);
        Engine.StepSeconds(60f);
        Assert.Equal("6s left", Standing);
        Engine.SetPaused(false);
        Assert.True(Screen.isGameActive);
        Assert.Equal("6s left", Standing);
        // The other half of the interrupted second. A countdown started afresh on resuming would
        // still read 6 here.
        Engine.StepSeconds(0.5f);
        Assert.Equal("5s left", Standing);
        Engine.StepSeconds(5f);
        Assert.Equal("TIME'S UP", Standing);
    }

    /// <summary>
    /// Resuming sets isGameActive back to true in a running match, so a finished one needs its own
    /// check that it stays over.
    /// </summary>
    [Fact]
    public void A_pause_after_the_result_does_not_bring_the_finished_countdown_back()
    {
        Seed("Maren", 100);
        Open();
        StartMatch();
        Engine.StepSeconds(9f);
        Assert.Equal("TIME'S UP", Standing);

        Engine.SetPaused(true);
        Engine.SetPaused(false);
        Assert.False(Screen.isGameActive);
        // Long enough for several ticks, had the resume started the countdown again.
        Engine.StepSeconds(3f);
        Assert.Equal("TIME'S UP", Standing);
        StepUntil(() => MyEntry() != null, "the score report");
        // The first report is already stored; one more second leaves room for a wrongly repeated
        // one.
        Engine.StepSeconds(1f);
        Assert.Equal(1, CallsTo("report_score"));
    }

    /// <summary>
    /// Leaves the old countdown half a second short of its next tick. If it lived on beside the new
    /// one, the text would drop too early or by two in a second, which the loop's check after each
    /// second would catch.
    /// </summary>
    [Fact]
    public void A_new_match_less_than_a_second_after_the_last_runs_exactly_one_countdown()
    {
        Seed("Maren", 100);
        Open();
        StartMatch();
        Engine.StepSeconds(1.5f);
        // End early through a stuck board, so the old countdown is halfway through a second.
        FillStuck();
        Release(Key.UpArrow);
        Assert.False(Screen.isGameActive);

        PlayAgain();
        Assert.Equal("9s left", Standing);
        Assert.Equal(1, TileCount);
        // Starts at 8 because 9 has just been checked. Eight steps of one second lead to "1s
        // left", and the ninth ends the match.
        for (var left = 8; left >= 1; left--)
        {
            Engine.StepSeconds(1f);
            Assert.Equal(left + "s left", Standing);
        }
        Engine.StepSeconds(1f);
        Assert.Equal("TIME'S UP", Standing);
    }

    /// <summary>
    /// The card and the result share one picture for the player, and three images share one for the
    /// opponent. The checks compare references, so an equal copy would not pass.
    /// </summary>
    [Fact]
    public void Pictures_arrive_for_the_player_and_the_opponent_and_a_failed_download_keeps_the_old_ones()
    {
        Seed("Maren", 100);
        Open();
        StepUntil(() => !IsPlaceholder(Screen.avatarImage), "the player's picture");
        Assert.Same(Screen.avatarImage!.Picture, Screen.myResultImage!.Picture);

        StartMatch();
        StepUntil(() => !IsPlaceholder(Screen.opponentImage), "the opponent's picture");
        var first = Screen.opponentImage!.Picture;
        Assert.Same(first, Screen.currentOpponentImage!.Picture);
        Assert.Same(first, Screen.theirResultImage!.Picture);
        Assert.NotSame(Screen.avatarImage.Picture, first);
        Engine.StepSeconds(9f);

        // The next opponent's picture cannot be fetched: the three images keep the last one.
        OrvaneSettings.DefaultAPIHost = "http://127.0.0.1:1";
        // Pictures come from DefaultAPIHost and the calls from another address, so this search
        // still succeeds while its picture fails.
        Press(Screen.replayButton);
        StepUntil(() => Screen.startButton!.IsVisibleSelf, "the second search");
        // A refused connection on loopback fails at once; a second of frames gives it time to be delivered.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
        {
            Engine.Step(Frame);
            Thread.Sleep(5);
            Assert.Same(first, Screen.opponentImage.Picture);
        }
        Assert.Same(first, Screen.opponentImage.Picture);
        Assert.Same(first, Screen.currentOpponentImage.Picture);
        Assert.Same(first, Screen.theirResultImage.Picture);
    }

    /// <summary>
    /// Goes by the picture's name. An image with no picture at all gives false, the same as one
    /// whose real picture has arrived.
    /// </summary>
    static bool IsPlaceholder(Image? image) => image!.Picture?.Name == "avatar-placeholder";

    [Fact]
    public void A_first_start_signs_up_then_shows_the_new_player_s_standing_nickname_and_picture()
    {
        // The fixture has already stored Tess's token and id, so both are removed before Open to
        // make this a first start.
        Preferences.DeleteKey("token");
        Preferences.DeleteKey("currentPlayerId");
        Seed("Maren", 100);
        Open();
        // Game time runs ahead of the sign-up's reply (as in a screenshot run): the standing's one retry comes first.
        Engine.StepSeconds(1.5f);

        StepUntil(() => Standing == "Unranked" && !IsPlaceholder(Screen.avatarImage), "the new player's menu");
        var id = Preferences.GetString("currentPlayerId");
        // A different id shows that the sign-up made a new player and did not fall back on the
        // fixture's. The nickname is then compared with that player's record on the server.
        Assert.NotEqual(MyId, id);
        Assert.Equal(Run(() => Server.Storage.GetPlayerAsync(id))!.Nickname, Screen.nicknameText!.Text);
        // That early retry is no fault worth an error line.
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_sign_in_on_the_menu_shows_the_signed_in_player_s_nickname_standing_and_picture()
    {
        Seed("Maren", 100);
        Open();
        // Waits for all of Tess's card, so that a late reply about her cannot be taken for the
        // change tested below.
        StepUntil(() => Standing == "Unranked" && Screen.nicknameText!.Text == "Tess" && !IsPlaceholder(Screen.avatarImage), "Tess's menu");
        var before = Screen.avatarImage!.Picture;

        // As the web app's sign-in page does it: the token handed over, then the "signed_in" action.
        var id = Seed("Ulla", 50);
        // The token goes first, since the action that follows makes the game ask again and must
        // find the new player signed in. Ulla's 50 stands behind Maren's 100, which gives rank 2.
        OrvaneClientAPI.Controller.SaveToken("token=" + Server.Tokens.Issue(id, anonymous: false));
        OrvaneClientAPI.Controller.HandleSdkAction("signed_in");
        const string nickname = "Ulla";

        StepUntil(() => Screen.nicknameText!.Text == nickname && Standing == "Ranked #2" && !ReferenceEquals(before, Screen.avatarImage.Picture),
            "the signed-in player's card");
    }

    /// <summary>
    /// The menu keeps a known name and standing between matches; after a change of player those
    /// would belong to the wrong person.
    /// </summary>
    [Fact]
    public void A_sign_in_on_the_result_screen_leaves_nothing_of_the_last_player_on_the_next_menu()
    {
        Seed("Maren", 100);
        Open();
        StepUntil(() => Standing == "Unranked" && Screen.nicknameText!.Text == "Tess", "Tess's menu");
        StartMatch();
        Engine.StepSeconds(9.5f);

        var id = Seed("Ulla", 50);
        OrvaneClientAPI.Controller.SaveToken("token=" + Server.Tokens.Issue(id, anonymous: false));
        OrvaneClientAPI.Controller.HandleSdkAction("signed_in");
        // Two frames for the game to deal with the sign-in before the menu is opened again.
        Engine.StepFrames(2);
        Press(Screen.replayButton);
        // Checked right after the press, before Ulla's reply need have come: her card may still be
        // loading, but Tess's name and standing must be gone already.
        Assert.NotEqual("Tess", Screen.nicknameText!.Text);
        Assert.NotEqual("Unranked", Standing);
        StepUntil(() => Screen.nicknameText.Text == "Ulla" && Standing == "Ranked #2", "Ulla's card");
    }

    [Fact]
    public void The_menu_says_connecting_until_the_backend_answers_then_shows_the_standing()
    {
        Seed("Maren", 100);
        // Set before Open, because the first frame would otherwise send the standing request.
        BackendReadiness.MarkConnecting();
        Open();
        Engine.StepFrames(30);
        Assert.Equal("Connecting\u2026", Standing);
        // Half a second of frames has passed by now, so a request that did not wait for the
        // backend would have been counted.
        Assert.Equal(0, CallsTo("bestScores/players/"));
        // The controller signs up as it is made: not before the backend can take it.
        Assert.Null(Engine.Find<OrvaneController>(includeHidden: true));

        BackendReadiness.MarkReady();
        StepUntil(() => Standing == "Unranked", "the standing");
        // Holding the request back must not double it: one goes out once the backend is ready.
        Assert.Equal(1, CallsTo("bestScores/players/"));
        Assert.NotNull(Engine.Find<OrvaneController>(includeHidden: true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_known_player_s_first_menu_says_connecting_until_the_standing_comes_and_offline_when_it_cannot(bool serverAnswers)
    {
        // Replaces the address of the calls alone; the token and id stay stored, so the player is
        // still a known one.
        if (!serverAnswers) OrvaneSettings.staticSettings.ProductionEnvironmentURL = DeadServer;
        Open();
        // The first frame, the record asked for and not answered yet: a loading line, not an empty one.
        Assert.Equal("Connecting\u2026", Standing);
        Assert.Equal("You", Screen.nicknameText!.Text);

        // Ends on either outcome, so the two checks below tell a standing from a failure. The name
        // stays "You" if no record came.
        StepUntil(() => Standing != "Connecting\u2026", "the standing or its failure");
        Assert.Equal(serverAnswers ? "Unranked" : "Offline", Standing);
        Assert.Equal(serverAnswers ? "Tess" : "You", Screen.nicknameText.Text);
    }

    [Fact]
    public void A_menu_that_said_offline_shows_the_standing_once_a_search_gets_through()
    {
        Seed("Maren", 100);
        // Calls and pictures alike find nobody there.
        var host = OrvaneSettings.DefaultAPIHost;
        // The fixture's Dispose puts back the addresses from before the test, so the changes here
        // need no finally.
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = DeadServer;
        OrvaneSettings.DefaultAPIHost = "http://127.0.0.1:1";
        Open();
        StepUntil(() => Standing == "Offline", "the failed standing");
        Engine.StepSeconds(0.5f);
        Assert.True(IsPlaceholder(Screen.avatarImage));

        OrvaneSettings.staticSettings.ProductionEnvironmentURL = Server.ApiBaseUrl;
        OrvaneSettings.DefaultAPIHost = host;
        // Nothing but this search tells the game that the server answers again. Its success must
        // also fetch the standing, the name and the picture that failed before.
        Press(Screen.playButton);
        StepUntil(() => Screen.startButton!.IsVisibleSelf, "finding an opponent");
        StepUntil(() => Standing == "Unranked" && Screen.nicknameText!.Text == "Tess" && !IsPlaceholder(Screen.avatarImage),
            "the standing and picture after the search");
    }

    [Fact]
    public void The_menu_after_a_match_shows_the_known_name_and_standing_at_once_and_keeps_them_when_the_server_stops()
    {
        Seed("Maren", 100);
        Open();
        StepUntil(() => Standing == "Unranked" && Screen.nicknameText!.Text == "Tess", "Tess's menu");
        StartMatch();
        Engine.StepSeconds(9.5f);
        Assert.Equal("TIME'S UP", Standing);
        // During a match the name's line shows the points and the standing's line the countdown,
        // so the menu has to put both back from what it remembers.
        Assert.EndsWith(" points", Screen.nicknameText!.Text);

        // Nothing new can be learnt now: the menu shows what it knew, not the match's points and "TIME'S UP"; once the
        // search cannot reach the server, the card says the game is offline and keeps the name.
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = DeadServer;
        // Play again goes straight into a search. The remembered texts are checked in the same
        // moment, before that search has had time to fail.
        Press(Screen.replayButton);
        Assert.Equal("Unranked", Standing);
        Assert.Equal("Tess", Screen.nicknameText.Text);
        StepUntil(() => Screen.playButton!.IsVisibleSelf, "the failed search's way back");
        Assert.Equal("Can't reach the server", Line);
        Assert.Equal("Offline", Standing);
        Assert.Equal("Tess", Screen.nicknameText.Text);
    }

    /// <summary>
    /// One press is made while the backend is still connecting. It must be kept and sent later, or
    /// given up with the play button shown again; the player does not press twice.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_search_asked_for_while_the_backend_starts_goes_out_once_it_answers_or_gives_the_menu_back_when_it_fails(bool answers)
    {
        Seed("Maren", 100);
        BackendReadiness.MarkConnecting();
        Open();
        Press(Screen.playButton);
        Engine.StepFrames(30);
        // The hidden button shows that the search counts as under way although nothing can be sent
        // yet.
        Assert.False(Screen.playButton!.IsVisibleSelf);

        if (answers)
        {
            BackendReadiness.MarkReady();
            StepUntil(() => Screen.startButton!.IsVisibleSelf, "finding an opponent");
            Assert.Equal("Maren", Line);
        }
        else
        {
            BackendReadiness.MarkFailed("the embedded server could not start");
            // No network is involved in this outcome, so a few frames are enough and StepUntil is
            // not needed.
            Engine.StepFrames(10);
            Assert.True(Screen.playButton.IsVisibleSelf);
            Assert.Equal("Can't reach the server", Line);
            Assert.Equal("Offline", Standing);
        }
    }

    /// <summary>
    /// The same failure with no search asked for: the standing alone has to turn from connecting to
    /// offline, and the play button stays usable.
    /// </summary>
    [Fact]
    public void A_backend_that_cannot_start_leaves_the_menu_saying_offline()
    {
        BackendReadiness.MarkConnecting();
        Open();
        BackendReadiness.MarkFailed("the embedded server could not start");
        Engine.StepFrames(10);
        Assert.Equal("Offline", Standing);
        Assert.True(Screen.playButton!.IsVisibleSelf);
    }

    /// <summary>
    /// Maren is the one opponent there is, so both searches find her and the score tells them
    /// apart. The player's 40 beats the 20 the match began with and would lose to the 500 stored
    /// later.
    /// </summary>
    [Fact]
    public void An_opponent_found_during_a_match_waits_for_the_next_one_and_the_running_match_keeps_its_own()
    {
        var maren = Seed("Maren", 20);
        Open();
        StartMatch();
        FillTo(40);
        // Maren has since stored a better score; "Find opponent" stays on screen during the match.
        Run(() => Server.Storage.ReportScoreAsync(new Orvane.Server.Storage.ScoreReport(Board, "", maren, Guid.NewGuid().ToString(), 500)));
        Press(Screen.playButton);
        // Counts two replies because StartMatch made the first search. The frames after it let the
        // screen act on the reply.
        StepUntil(() => RepliesFrom("start_match") == 2, "the search during the match");
        Engine.StepFrames(2);

        // The match is still judged against the score it started with, and nothing covers the board.
        Assert.Equal(20, Screen.scoreToBeat);
        Assert.Equal("Maren", Screen.currentOpponentText!.Text);
        Assert.True(Screen.currentOpponentObject!.IsVisibleSelf);
        Assert.False(Screen.opponentObject!.IsVisibleSelf);
        Assert.False(Screen.startButton!.IsVisibleSelf);
        Assert.Equal("Next opponent: Maren", Line);
        Assert.Equal(40, Screen.total);

        // The search took some frames off the countdown already, so nine seconds are more than
        // enough to end the match.
        Engine.StepSeconds(9f);
        Assert.Equal("TIME'S UP", Standing);
        Assert.Equal("You won against Maren", Line);
        Assert.Equal("20", Screen.theirScore!.Text);
        AssertResultAlone();

        // Play again shows the opponent found during the match, with the score stored since, without a new search.
        Press(Screen.replayButton);
        Assert.Equal(MatchPhase.Found, Screen.Phase);
        Assert.True(Screen.startButton.IsVisibleSelf);
        Assert.Equal("Score to beat: 500", Screen.opponentScoreText!.Text);
        Assert.Equal(500, Screen.scoreToBeat);
        // Still the two searches from before: play again sent none of its own.
        Assert.Equal(2, CallsTo("start_match"));
    }

    [Fact]
    public void A_search_made_during_a_match_leaves_nothing_of_it_over_the_result()
    {
        Seed("Maren", 100);
        Open();
        StartMatch();
        // Asked for during the match, answered only after it ended: the result screen stays as it is.
        Press(Screen.playButton);
        // Ends the match by a direct call, before a frame can deliver the reply; waiting for the
        // countdown would let the reply in first.
        Screen.OnGameOver();
        var line = Line;
        StepUntil(() => RepliesFrom("start_match") == 2, "the late search's reply");
        // Half a second for a late effect of the reply to reach the screen before the result is
        // checked.
        Engine.StepSeconds(0.5f);
        AssertResultAlone();
        Assert.Equal(line, Line);
        Assert.Equal(MatchPhase.Result, Screen.Phase);
    }

    /// <summary>
    /// The result screen with nothing of a search or a running match over it. It is used where a
    /// search reply came during the match or after it.
    /// </summary>
    void AssertResultAlone() =>
        AssertPhase(visible: [Screen.gameOverScreen!.Object, Screen.replayButton, Screen.leaderboardButton, Screen.myResultProfile, Screen.theirResultProfile],
            hidden: [Screen.opponentObject, Screen.startButton, Screen.playButton, Screen.nodeObjects]);

    [Fact]
    public void A_standing_that_answers_after_the_match_started_leaves_the_countdown_alone()
    {
        Seed("Maren", 100);
        Open();
        // The menu's standing request is on its way; the match starts before its reply is delivered.
        Screen.ResetGame();
        Assert.Equal("9s left", Standing);
        StepUntil(() => RepliesFrom("bestScores/players/") == 1, "the standing's reply");

        // The countdown goes on in the frames that waited for the reply; the standing never shows.
        Assert.Matches("^[1-9]s left$", Standing);
        Assert.Equal(Screen.total + " points", Screen.nicknameText!.Text);
    }

    /// <summary>
    /// No other player is seeded, so the server answers but has nobody to offer. That must read
    /// differently from a server that cannot be reached, which the last part tests during a match.
    /// </summary>
    [Fact]
    public void A_search_that_finds_nobody_returns_to_the_menu_with_a_way_on()
    {
        Open();
        StepUntil(() => StandingShown, "the standing");
        Assert.Equal("Unranked", Standing);

        Press(Screen.playButton);
        StepUntil(() => Screen.playButton!.IsVisibleSelf, "the way back to the menu");

        Assert.Equal("No opponent found, try again", Line);
        Assert.False(Screen.startButton!.IsVisibleSelf);
        Assert.False(Screen.opponentObject!.IsVisibleSelf);
        // The refused search leaves one error line, and it names the call that failed.
        Assert.Single(Log.Errors);
        Assert.Contains("start_match", Log.Errors[0]);

        // Once somebody is there, the same button finds them.
        Seed("Maren", 50);
        Press(Screen.playButton);
        StepUntil(() => Screen.startButton!.IsVisibleSelf, "the second search");
        Assert.Equal("Maren", Line);

        // A search that fails during a match gives the play control back and leaves the match as it is.
        Press(Screen.startButton);
        Engine.StepSeconds(1f);
        // Set after the match has started, so the search that found Maren still went through and
        // the next one fails.
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = DeadServer;
        Press(Screen.playButton);
        StepUntil(() => Screen.playButton!.IsVisibleSelf, "the failed search's way back");
        Assert.Equal("Can't reach the server", Line);
        Assert.True(Screen.nodeObjects!.IsVisibleSelf);
        // No key was pressed, so the board must still hold its first tile.
        Assert.Equal(1, TileCount);
        Assert.True(Screen.isGameActive);
    }

    [Fact]
    public void A_search_the_server_never_answers_ends_within_the_request_time_out_saying_it_cannot_be_reached()
    {
        // A server that takes the connection and never replies.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint further
        // down.
        silent.Start();
        var held = new List<System.Net.Sockets.TcpClient>();
        // Keeps the accepted connections in a list so that they stay open and silent. Stopping the
        // listener makes the pending accept throw, which ends the loop.
        _ = Task.Run(async () => { try { while (true) held.Add(await silent.AcceptTcpClientAsync()); } catch (Exception) { } });
        var savedTimeout = ValtoWebRequest.DefaultTimeout;
        // The time-out is shared by later requests too, so it is shortened for this test and put
        // back in the finally block.
        ValtoWebRequest.DefaultTimeout = TimeSpan.FromSeconds(1);
        try
        {
            Open();
            // The standing still comes from the real server; the address changes after it, so the
            // search is what meets the silence.
            StepUntil(() => StandingShown, "the standing");
            OrvaneSettings.staticSettings.ProductionEnvironmentURL = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/api/v1";
            Press(Screen.playButton);
            Assert.True(Screen.searchingObject!.IsVisibleSelf);
            // Five real seconds are the limit for a one-second time-out, well below StepUntil's
            // usual 15.
            StepUntil(() => Screen.playButton!.IsVisibleSelf, "the search's time-out", seconds: 5);

            Assert.Equal("Can't reach the server", Line);
            Assert.Equal("Offline", Standing);
            Assert.False(Screen.searchingObject.IsVisibleSelf);
            Assert.Equal(MatchPhase.Menu, Screen.Phase);
        }
        finally
        {
            ValtoWebRequest.DefaultTimeout = savedTimeout;
            silent.Stop();
            foreach (var client in held.ToList()) client.Dispose();
        }
    }

    /// <summary>
    /// Both addresses are dead: the sign-up goes to DefaultAPIHost and the search to the calls'
    /// address. With no player signed in the line must still speak of the server, not of a missing
    /// opponent.
    /// </summary>
    [Fact]
    public void A_search_before_the_sign_up_got_through_says_the_server_cannot_be_reached()
    {
        // A first start whose sign-up cannot reach the server: the search fails for want of a player, not of an opponent.
        Preferences.DeleteKey("token");
        Preferences.DeleteKey("currentPlayerId");
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = DeadServer;
        OrvaneSettings.DefaultAPIHost = "http://127.0.0.1:1";
        Open();
        Press(Screen.playButton);
        StepUntil(() => Screen.playButton!.IsVisibleSelf, "the failed search's way back");
        Assert.Equal("Can't reach the server", Line);
        Assert.Equal("Offline", Standing);
    }

    [Fact]
    public void A_match_ending_while_tiles_slide_spawns_nothing_and_counts_no_later_move()
    {
        Seed("Maren", 100);
        Open();
        StartMatch();
        Engine.StepSeconds(8f);
        Assert.Equal("1s left", Standing);
        // Two tiles that slide apart from a wall: the move is still animating when the last second runs out.
        Engine.StepSeconds(1f - 3 * Frame);
        var start = Screen.nodeData.Single(n => n.value is not null);
        // The second tile goes to the far side column and to another row, so the two cannot merge.
        // With the first tile at (0, 0) it lands on (3, 3) and the left key slides it three
        // columns.
        var x = start.point.X == 0 ? 3 : 0;
        Screen.PlaceTile(x, start.point.Y == 0 ? 3 : 0, 2);
        // Both tiles count, though the move has not finished: the score is the board's sum as it
        // stands when the time is up.
        var final = Screen.total;
        Release(x == 0 ? Key.RightArrow : Key.LeftArrow);
        Assert.Equal(Tavrin.Board.State.PROCESSING, Screen.state);
        Engine.StepFrames(3);
        Assert.Equal("TIME'S UP", Standing);

        // Far more frames than the slide had left. A turn that still ended would spawn a tile on
        // the cleared board and raise the total.
        Engine.StepFrames(30);
        Assert.Equal(0, TileCount);
        Assert.Equal(0, Screen.total);
        Assert.Equal(final.ToString(), Screen.myScore!.Text);
        Assert.Equal(final + " points", Screen.nicknameText!.Text);
        Assert.Contains("Reporting score " + final, Log.Infos);
        // No input is read until the next match: no swipe is decided, the space bar clears nothing.
        var clears = Log.Infos.Count(l => l == "Clear!");
        // Tries a swipe, the space bar and an arrow key on the result screen; none of them may
        // leave a log line or a tile.
        Swipe(new(300, 900), new(800, 900));
        Release(Key.Space);
        Release(Key.UpArrow);
        Engine.StepFrames(30);
        Assert.Equal(0, TileCount);
        Assert.DoesNotContain(Log.Infos, l => l.EndsWith("Swipe"));
        Assert.Equal(clears, Log.Infos.Count(l => l == "Clear!"));

        // The input ignored above must not carry over: the next match starts with its one spawned
        // tile.
        PlayAgain();
        Assert.Equal(1, TileCount);
        StepUntil(() => MyEntry()?.Score == final, "the score report");
        Assert.Equal(1, CallsTo("report_score"));
    }

    [Fact]
    public void The_menu_before_the_first_match_reads_no_swipe_and_the_space_bar_lays_no_result_overlay_over_it()
    {
        Seed("Maren", 100);
        Open();
        // Sends the same kinds of input before any match has been played, where there is no board
        // to act on.
        Swipe(new(300, 900), new(800, 900));
        Release(Key.Space);
        Release(Key.RightArrow);
        Engine.StepFrames(30);
        Assert.False(Screen.gameOverScreen!.Object.IsVisibleSelf);
        Assert.DoesNotContain("Clear!", Log.Infos);
        Assert.DoesNotContain(Log.Infos, l => l.EndsWith("Swipe"));

        // Nor does it wipe a running match: the card's points are the score reported at the end.
        StartMatch();
        // A known sum of 40 makes a wiped board visible, as the total and the reported score would
        // both drop.
        FillTo(40);
        Release(Key.Space);
        Engine.StepFrames(5);
        Assert.DoesNotContain("Clear!", Log.Infos);
        Assert.Equal(40, Screen.total);
        Engine.StepSeconds(9f);
        Assert.Equal("TIME'S UP", Standing);
        Assert.Contains("Reporting score 40", Log.Infos);
        Assert.Equal("40 points", Screen.nicknameText!.Text);
        Assert.Equal("40", Screen.myScore!.Text);
    }

    /// <summary>
    /// The simulated loss of network stops the score report but not the search, which still reaches
    /// the server on loopback. The score waits in the "cachedScores" preference meanwhile.
    /// </summary>
    [Fact]
    public void A_match_played_offline_reaches_the_leaderboard_with_the_next_online_report()
    {
        Seed("Maren", 20);
        Open();
        int offlineScore;
        using (Network.Simulate(NetworkReachability.NotReachable))
        {
            StartMatch();
            FillTo(64);
            // Kept outside the using block's scope, as the server's entry is compared with it
            // after the network is back.
            offlineScore = Screen.total;
            Engine.StepSeconds(9f);
            Assert.Equal("You won against Maren", Line);
            Engine.StepFrames(10);
            Assert.Equal(0, CallsTo("report_score"));
            Assert.NotEqual("", Preferences.GetString("cachedScores"));
        }
        // The server has nothing of the offline match yet, so the entry found later must come from
        // the cached report.
        Assert.Null(MyEntry());

        // The simulation ended with the using block, so this match is online. It is played without
        // a move and scores 2 or 4, which cannot hide the 64 from before.
        PlayAgain();
        Engine.StepSeconds(9f);
        // The board keeps the best of the two, and the offline one is the better.
        StepUntil(() => MyEntry()?.Score == offlineScore, "the offline score on the leaderboard");
        // Each entry leaves the cache once its own reply is in.
        StepUntil(() => Preferences.GetString("cachedScores") == "", "the emptied cache");
        // One report for the online match and one for the cached score, with neither sent twice.
        Assert.Equal(2, CallsTo("report_score"));
    }
}

/// <summary>
/// Checks the text for a standing on its own, with no engine or server: ranks from 1 up are shown
/// with their number, and zero, a negative rank or no record at all reads as unranked.
/// </summary>
public class StandingTextTests
{
    [Theory]
    [InlineData(7, "Ranked #7")]
    [InlineData(1, "Ranked #1")]
    [InlineData(0, "Unranked")]
    [InlineData(-3, "Unranked")]
    public void The_standing_reads_the_rank(int rank, string expected) =>
        Assert.Equal(expected, Tavrin.Board.StandingText(new LeaderboardRecord { Rank = rank }));

    [Fact]
    public void No_record_is_unranked() => Assert.Equal("Unranked", Tavrin.Board.StandingText(null));
}
