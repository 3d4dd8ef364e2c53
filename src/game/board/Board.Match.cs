using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvane;
using Orvane.Models;
using Valto;

namespace Tavrin;

// The match around a game: the menu with the player's standing, finding an opponent, the countdown, the
// end of the match with its result and score report, and the link to the leaderboard page.
public partial class Board
{
    public const string LeaderboardId = "Tavrin.bestScores";
    public const int FirstBound = -25;
    public const int SecondBound = 25;
    public const int StartSeconds = 10;

    public const string SettingUpLine = "Setting up!";
    public const string NewMatchLine = "New Match";
    public const string FindNewOpponent = "Find new opponent";
    public const string NoOpponentFound = "No opponent found, try again";
    public const string CantReachServer = "Can't reach the server";
    public const string NextOpponentPrefix = "Next opponent: ";
    public const string ReportingLine = "Reporting score ";
    public const string RankedPrefix = "Ranked #";
    public const string Unranked = "Unranked";
    public const string Connecting = "Connecting\u2026";
    public const string Offline = "Offline";
    public const string SecondsLeftSuffix = "s left";
    public const string TimesUp = "TIME'S UP";
    public const string WonAgainst = "You won against ";
    public const string TiedWith = "You tied ";
    public const string LostTo = "You lost to ";

    public Image? avatarImage;
    public Image? currentOpponentImage;
    public SceneObject? currentOpponentObject;
    public Label? percentileText;
    public GameOverScript? gameOverScreen;
    public SceneObject? statusBar;
    public SceneObject? startButton;
    public SceneObject? playButton;
    public Label? opponentText;
    public Image? opponentImage;
    public SceneObject? nodeObjects;
    public SceneObject? opponentObject;
    public SceneObject? replayButton;
    public SceneObject? leaderboardButton;
    public SceneObject? myResultProfile;
    public SceneObject? theirResultProfile;
    public Label? myScore;
    public Label? theirScore;
    public Image? myResultImage;
    public Image? theirResultImage;
    public bool isGameActive;
    public int seconds;
    public double scoreToBeat;
    public string opponentName = "";

    // Labels beyond the flow's own: the opponent's nickname on the badge and in the result panel, and the
    // stored score in the found-opponent panel.
    public Label? currentOpponentText;
    public Label? theirResultName;
    public Label? opponentScoreText;

    /// <summary>
    /// Whether this board plays timed matches (the match screen) or only free boards. Only a match board runs
    /// the start sequence, talks to the backend and shows a result when a game ends.
    /// </summary>
    public bool playsMatches;

    // The phases of the match screen; isGameActive and the controls shown follow it.
    readonly MatchFlow flow = new();
    Routine? countdown;

    /// <summary>The match screen's phase (menu, searching, found, playing, result).</summary>
    public MatchPhase Phase => flow.Phase;

    // Outside a match (on the menu, after a result) no move is read until the next one starts; free play always reads.
    bool ReadsMoves => !playsMatches || flow.ReadsMoves;
    bool MatchRunning => playsMatches && flow.MatchRunning;

    /// <summary>The running countdown, if any (tests check there is never more than one).</summary>
    internal Routine? Countdown => countdown is { IsRunning: true } ? countdown : null;

    /// <summary>Fit below the status bar, the player's picture, the menu.</summary>
    void StartSequence()
    {
        // The scene's placeholder for the player's name, until a record or profile names them.
        namePlaceholder = knownName = nicknameText?.Text ?? "";
        BackendReadiness.Changed += OnBackendChanged;
        FitBelowStatusBar();
        // The controller signs the player up as it is made, so it is made only once the backend answers.
        BackendReadiness.WhenReady(RequestPlayerPicture);
        SetupMainMenu();
    }

    void RequestPlayerPicture()
    {
        if (IsDestroyed) return;
        // On a first start the player has no id until the sign-up is through, so the picture is asked for again then.
        var controller = OrvaneClientAPI.Controller;
        controller.avatarDidChange += OnAvatarChanged;
        if (controller.GetPlayerID().Length == 0) controller.avatarDidChange += OnFirstAvatar;
        controller.didSignIn += OnSignedIn;
        controller.infoDidChange += OnProfileChanged;
        listenedController = controller;
        RequestPicture("", ShowPlayerPicture);
    }

    // The controller outlives the screen: what the screen listens to is taken off again when it goes.
    OrvaneController? listenedController;

    // A sign-in (the web app's sign-in page) makes another player current: the card shows that player, not the last.
    void OnSignedIn(string playerId)
    {
        if (IsDestroyed) return;
        // What the card knew belongs to the player before; the next menu waits for the new one's.
        knownName = namePlaceholder;
        knownStanding = "";
        RequestPicture("", ShowPlayerPicture);
        if (flow.MatchesStarted > 0) return;
        RequestStanding();
        // The nickname comes with the profile (a new account has no record to bring it with the standing).
        OrvaneClientAPI.Controller.CallPlayerChangeDelegate();
    }

    void OnProfileChanged(PlayerProfileModel profile)
    {
        if (IsDestroyed || profile.Nickname is not { Length: > 0 } nickname) return;
        knownName = nickname;
        // During and after a match the card shows the points.
        if (flow.MatchesStarted == 0) SetText(nicknameText, nickname);
    }

    // The controller reports the player's avatar (or none): once the first start's sign-up is through, and after an
    // edit in the web app's avatar editor ("avatar_edited"), so the card shows the new picture at once.
    void OnAvatarChanged(Texture? avatar)
    {
        // The picture handed over is this screen's to show or to free.
        if (IsDestroyed) { avatar?.Dispose(); return; }
        if (avatar != null) ShowPlayerPicture(avatar);
    }

    void OnFirstAvatar(Texture? avatar)
    {
        OrvaneClientAPI.Controller.avatarDidChange -= OnFirstAvatar;
        // The menu's standing may have been asked for before there was a player to ask about.
        if (!IsDestroyed && flow.MatchesStarted == 0) RequestStanding();
    }

    void FitBelowStatusBar()
    {
        if (statusBar == null) return;
        var b = Rect.LocalRect.YMin;
        var s = statusBar.Rect.LocalRect.YMax;
        var w = Camera.Main.ScreenToWorldPoint(new Vector3(0, Screen.Height, 0)).Y;
        var drop = StatusBarFit.Drop(b, s, w);
        if (drop > 0) Rect.LocalPosition -= new Vector3(0, drop, 0);
    }

    public void SetupMainMenu()
    {
        Log.Info(SettingUpLine);
        flow.ShowMenu();
        ShowMenuPhase();
        SetText(opponentText, FindNewOpponent);
        // The card shows at once what this run already knows of the player (not the last match's points and
        // "TIME'S UP"); the record asked for below brings it up to date. Before the first record, and while the
        // backend starts, the standing says it is on its way rather than showing nothing.
        if (knownName.Length > 0) SetText(nicknameText, knownName);
        SetText(percentileText, BackendReadiness.State == BackendState.Failed ? Offline
            : knownStanding.Length > 0 ? knownStanding : Connecting);
        if (!waitingForBackend)
        {
            waitingForBackend = true;
            BackendReadiness.WhenReady(() =>
            {
                waitingForBackend = false;
                if (!IsDestroyed) RequestStanding();
            });
        }
        ShowPhaseExtras();
    }

    bool waitingForBackend;

    // The player's name and standing as the last record (or profile) gave them; "" for a standing not known yet.
    string knownName = "";
    string knownStanding = "";
    string namePlaceholder = "";

    // A standing asked for on the menu and answered after the next match started must not write over its
    // countdown (or its result): replies are matched with the number of matches started when they were asked for.
    void RequestStanding()
    {
        var asked = flow.MatchesStarted;
        void Failed(OrvaneError error) => StandingFailed(error, asked == flow.MatchesStarted);
        Call(() => OrvaneClientAPI.GetPlayerRecord(new GetPlayerRecordRequest { LeaderboardId = LeaderboardId },
            result => { if (asked == flow.MatchesStarted) OnPlayerRecord(result); }, Failed, null, null, 0), Failed);
    }

    // On a first start the call's one retry can come before the sign-up is through and end "not initialized"; that
    // is no fault (the standing is asked again once the player exists), and a failed sign-up has logged its own line.
    // Otherwise a standing still on its way will not come: the menu says the game is offline rather than
    // "Connecting…" for good. A standing already shown stays.
    void StandingFailed(OrvaneError error, bool forThisMenu)
    {
        if (OrvaneClientAPI.Controller.GetPlayerID().Length == 0) return;
        LogError(error);
        if (!IsDestroyed && forThisMenu && percentileText?.Text == Connecting) SetText(percentileText, Offline);
    }

    void OnBackendChanged(BackendState state)
    {
        if (IsDestroyed || MatchRunning) return;
        // Ready again after a failure (a token came after a failed sign-up): a menu that said offline asks again,
        // unless a request already waits for this very change.
        if (state == BackendState.Ready && percentileText?.Text == Offline && !waitingForBackend) RequestStanding();
        if (state != BackendState.Failed) return;
        SetText(percentileText, Offline);
        if (flow.SearchWaitsForBackend) NoOpponent(flow.Failed(flow.LatestSearch), CantReachServer);
    }

    void ShowMenuPhase()
    {
        HideSearching();
        myResultProfile?.Hide();
        theirResultProfile?.Hide();
        currentOpponentObject?.Hide();
        opponentObject?.Hide();
        playButton?.Show();
        startButton?.Hide();
        nodeObjects?.Hide();
        replayButton?.Hide();
        leaderboardButton?.Hide();
    }

    void OnPlayerRecord(GetPlayerRecordResult? result)
    {
        if (IsDestroyed) return;
        SetText(percentileText, knownStanding = StandingText(result?.Record));
        RememberRecord(result?.Record);
        // The card shows the player's nickname until a match puts the points there.
        if (result?.Record?.PlayerProfile?.Nickname is { Length: > 0 } nickname) SetText(nicknameText, knownName = nickname);
    }

    /// <summary>"Ranked #" and the rank, or "Unranked" for no record, rank 0 or a negative rank.</summary>
    public static string StandingText(LeaderboardRecord? record) =>
        record is { Rank: > 0 } ? RankedPrefix + record.Rank.ToString(CultureInfo.InvariantCulture) : Unranked;

    public void NewMatch()
    {
        Log.Info(NewMatchLine);
        playButton?.Hide();
        heldOpponent = null;
        // Sent while the backend starts, the search would wait on a player not signed up yet, and never be answered if
        // the backend then failed, leaving the menu with no control: it goes out once the backend answers.
        var waits = BackendReadiness.State == BackendState.Connecting;
        var search = flow.StartSearch(waitForBackend: waits);
        ShowSearching();
        // The search also has the backend issue the match (see SearchOpponent).
        void Search() => Call(() => SearchOpponent(result => OnOpponentFound(search, result), error => OnSearchFailed(search, error)),
            error => OnSearchFailed(search, error));
        if (!waits)
        {
            Search();
            return;
        }
        BackendReadiness.WhenReady(() =>
        {
            if (!IsDestroyed && flow.BackendAnswered(search)) Search();
        });
    }

    // An opponent found during a match, waiting to be the next match's.
    LeaderboardRecord? heldOpponent;

    /// <summary>From the result screen: back to a fresh menu (the standing now counts the match), then the opponent found
    /// during the match, or a new search.</summary>
    public void Replay()
    {
        var held = heldOpponent;
        SetupMainMenu();
        if (held != null && flow.TakeHeldOpponent()) ShowOpponent(held);
        else NewMatch();
    }

    void OnOpponentFound(int search, FindOpponentResult? result)
    {
        if (IsDestroyed) return;
        var record = result?.Record;
        if (record == null)
        {
            NoOpponent(flow.Failed(search), NoOpponentFound);
            return;
        }
        switch (flow.Found(search))
        {
            case SearchAnswer.Show:
                ShowOpponent(record);
                break;
            case SearchAnswer.Hold:
                // The running match keeps the opponent it is judged against; this one is the next match's.
                heldOpponent = record;
                Log.Info("Next opponent found: " + (record.PlayerProfile?.Nickname ?? ""));
                if (flow.MatchRunning) SetText(opponentText, NextOpponentPrefix + (record.PlayerProfile?.Nickname ?? ""));
                break;
            default:
                return;
        }
        // The backend answers again: a menu that could not get the standing asks once more instead of saying offline,
        // and for the player's own picture too if it never came.
        if (!flow.MatchRunning && percentileText?.Text == Offline && BackendReadiness.State != BackendState.Failed)
        {
            RequestStanding();
            if (playerPicture == null) RequestPicture("", ShowPlayerPicture);
        }
    }

    /// <summary>The found-opponent phase: the opponent's name, score to beat and picture, and the control that starts.</summary>
    void ShowOpponent(LeaderboardRecord record)
    {
        var nickname = record.PlayerProfile?.Nickname ?? "";
        Log.Info("Opponent found: " + nickname);
        SetText(opponentText, nickname);
        scoreToBeat = record.Score;
        opponentName = nickname;
        SetText(currentOpponentText, nickname);
        SetText(theirResultName, nickname);
        SetText(opponentScoreText, "Score to beat: " + FormatScore(record.Score));
        HideSearching();
        opponentObject?.Show();
        startButton?.Show();
        currentOpponentObject?.Show();
        ShowPhaseExtras();
        RequestPicture(record.PlayerProfile?.PlayerId ?? "", ShowOpponentPicture);
        OpponentShown(record);
    }

    void OnSearchFailed(int search, OrvaneError error)
    {
        LogError(error);
        if (IsDestroyed) return;
        NoOpponent(flow.Failed(search), ServerOutOfReach(error) ? CantReachServer : NoOpponentFound);
    }

    // No reply came, the backend could not be started, or the player is not signed up yet (the sign-up has not got
    // through to the server): the search failed for want of the server, not for want of an opponent.
    bool ServerOutOfReach(OrvaneError error) =>
        error.ServerNotReached || BackendReadiness.State == BackendState.Failed || listenedController is { } c && c.GetPlayerID().Length == 0;

    // Back to the menu rather than a screen with no way on (the search left the play control hidden); a search
    // started during a match only gives the play control back, the match goes on. A server that cannot be reached
    // says so, and the card says offline, rather than blaming an empty board.
    void NoOpponent(SearchAnswer answer, string line)
    {
        if (answer != SearchAnswer.Show) return;
        HideSearching();
        if (flow.MatchRunning) playButton?.Show();
        else ShowMenuPhase();
        SetText(opponentText, line);
        if (line == CantReachServer && !flow.MatchRunning) SetText(percentileText, Offline);
        ShowPhaseExtras();
    }

    public void ResetGame()
    {
        // A match begins on an empty board, also when it replaces one still running.
        if (realNodeList.Count > 0) EmptyGrid();
        nodeObjects?.Show();
        opponentObject?.Hide();
        SetText(opponentText, "");
        startButton?.Hide();
        HideSearching();
        playButton?.Show();
        Log.Info("Match started");
        flow.StartMatch();
        seconds = StartSeconds;
        isGameActive = true;
        gameOverScreen?.Object.Hide();
        // The match deals from the seed issued with it, the first tile included, and records its moves.
        BeginMatchRecording();
        CreateRandom();
        StartGhost();
        StopRoutine(countdown);
        countdown = StartRoutine(UpdateTimerRoutine());
        ShowPhaseExtras();
        ShowStakes();
    }

    /// <summary>The countdown: a tick at once, then one after every further second of game time.</summary>
    internal IEnumerator UpdateTimerRoutine()
    {
        while (true)
        {
            if (!isGameActive) yield break;
            seconds -= 1;
            SetText(percentileText, seconds.ToString(CultureInfo.InvariantCulture) + SecondsLeftSuffix);
            CountdownLook(seconds);
            if (seconds <= 0)
            {
                SetText(percentileText, TimesUp);
                OnGameOver();
            }
            yield return new WaitSeconds(1f);
        }
    }

    /// <summary>Ends the game: on a match board also shows the result, reports the score and clears the board.</summary>
    internal void OnGameOver()
    {
        isGameActive = false;
        if (!playsMatches || !flow.EndMatch()) return;
        gameOverScreen?.Object.Show();
        playButton?.Hide();
        // An opponent found during the match is not started any more: its panel would lie over the result.
        opponentObject?.Hide();
        startButton?.Hide();
        HideSearching();
        replayButton?.Show();
        leaderboardButton?.Show();
        double final = total;
        var line = ResultLine(scoreToBeat, final, opponentName);
        SetText(opponentText, line);
        SetText(myScore, FormatScore(final));
        SetText(theirScore, FormatScore(scoreToBeat));
        Log.Info(line + " (" + FormatScore(final) + " to " + FormatScore(scoreToBeat) + ")");
        myResultProfile?.Show();
        theirResultProfile?.Show();
        ShowPhaseExtras();
        // Offline, the library keeps the score and sends it before a later report; no callback comes.
        ShowResultExtras(final, offline: Network.Reachability == NetworkReachability.NotReachable);
        Log.Info(ReportingLine + FormatScore(final));
        // With the match's id and replay when the backend issued it.
        var report = MatchReport(final);
        var match = flow.MatchesStarted;
        Call(() => SendReport(report, _ => OnScoreReported(match), error => OnScoreReportFailed(match, error)), _ => { });
        ClearBoard();
        // The card keeps the points reported, whatever the cleared board and a move cut short leave behind.
        SetText(nicknameText, PointsText(final));
        // A move still sliding belongs to the match that ended: its turn must not spawn a tile on the new board.
        state = State.WAIT;
    }

    /// <summary>The result line: the stored score against the final score, as 64-bit floats.</summary>
    public static string ResultLine(double scoreToBeat, double total, string opponentName) =>
        scoreToBeat < total ? WonAgainst + opponentName
        : scoreToBeat == total ? TiedWith + opponentName
        : LostTo + opponentName;

    /// <summary>A score as the result panels show it: fixed point, no decimals, rounded.</summary>
    public static string FormatScore(double score) => score.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>Opens the leaderboard page of the game's board.</summary>
    public void openEditor() => OpenLeaderboardPage();

    protected override void OnDestroyed()
    {
        BackendReadiness.Changed -= OnBackendChanged;
        if (listenedController != null)
        {
            listenedController.didSignIn -= OnSignedIn;
            listenedController.infoDidChange -= OnProfileChanged;
            listenedController.avatarDidChange -= OnFirstAvatar;
            listenedController.avatarDidChange -= OnAvatarChanged;
        }
        playerPicture?.Dispose();
        opponentPicture?.Dispose();
    }

    protected override void OnPauseChanged(bool paused)
    {
        flow.SetPaused(paused);
        isGameActive = playsMatches ? flow.GameActive : !paused;
        ShowPhaseExtras();
    }

    void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    static void LogError(OrvaneError error) => Log.Error(error.GenerateErrorReport());

    /// <summary>
    /// Runs one backend call. A call that cannot even be prepared (no publishable key) is raised at once by the
    /// library; the flow treats it like a failed call instead of leaving the screen half-changed.
    /// </summary>
    static void Call(Action call, Action<OrvaneError> onFailure)
    {
        try { call(); }
        catch (OrvaneException e)
        {
            onFailure(OrvaneError.simpleError(e.Message));
        }
    }

    // The downloaded pictures on screen; each replaced one is released (the placeholder is not ours to free).
    Texture? playerPicture;
    Texture? opponentPicture;

    /// <summary>Asks the controller for a player's picture ("" for the current player); none arriving changes nothing.</summary>
    void RequestPicture(string playerId, Action<Texture> show)
    {
        OrvaneClientAPI.Controller.GetPlayerAvatarTexture(picture =>
        {
            if (picture == null) return;
            if (IsDestroyed) { picture.Dispose(); return; }
            show(picture);
        }, playerId, false);
    }

    void ShowPlayerPicture(Texture picture)
    {
        Replace(ref playerPicture, picture);
        ShowPicture(picture, avatarImage, myResultImage);
    }

    void ShowOpponentPicture(Texture picture)
    {
        Replace(ref opponentPicture, picture);
        ShowPicture(picture, opponentImage, currentOpponentImage, theirResultImage);
    }

    static void Replace(ref Texture? held, Texture next)
    {
        if (held != null && !ReferenceEquals(held, next)) held.Dispose();
        held = next;
    }

    /// <summary>Shows a picture, whole and centred (the image's own placement), in every image given.</summary>
    static void ShowPicture(Texture picture, params Image?[] images)
    {
        foreach (var image in images)
        {
            if (image == null) continue;
            image.Picture = picture;
            image.Color = Color.White;
        }
    }
}
