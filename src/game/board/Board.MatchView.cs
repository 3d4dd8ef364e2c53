using System.Globalization;
using Orvane;
using Orvane.Models;
using Valto;

namespace Tavrin;

// What the match screen shows beyond the design's elements: the stakes during the match (the score to beat, a large
// countdown), the margin and what the match changed on the result screen, the searching indicator with Cancel, the
// paused veil, the menu's leaderboard control and the page the player card opens.
public partial class Board
{
    public const string SearchingLine = "Looking for an opponent\u2026";
    public const string OpponentCaption = "Opponent";
    public const string ToBeat = "To beat";
    public const string ToBeatPrefix = "To beat: ";
    public const string NewBest = "New best!";
    public const string SavedForLater = "Saved \u2014 it will be sent when you are online";
    public const string ShortSuffix = " short";
    public const string ByPrefix = "by ";
    public const string Level = "level";
    /// <summary>The countdown turns the warning colour for its last seconds.</summary>
    public const int WarningSeconds = 3;

    /// <summary>The searching indicator and its Cancel control, shown while a search from the menu is on its way.</summary>
    public SceneObject? searchingObject;
    /// <summary>The opponent badge's caption: "Opponent", and during a match the score to beat.</summary>
    public Label? opponentCaptionText;
    /// <summary>The result's margin ("by 6", "6 short"), over the result panels.</summary>
    public Label? resultMarginText;
    /// <summary>Under the result panels: "New best!", the rank change, or that the score waits to be sent.</summary>
    public Label? resultNoteText;
    public Image? myResultPanel;
    public Image? theirResultPanel;
    /// <summary>Laid over the board while the window has lost focus during a match (the countdown stands still).</summary>
    public SceneObject? pausedObject;
    /// <summary>The leaderboard control of the menu (the result screen has its own).</summary>
    public SceneObject? menuLeaderboardButton;
    /// <summary>Shown while a page the player opened is still loading.</summary>
    public SceneObject? loadingObject;

    // The countdown's look on the menu (the standing), so the menu gets it back after a match.
    float standingFontSize;
    Color standingColor;
    string standingFontName = "";

    // What the menu's record said before the match: its rank (0 for none) and stored best (null when not known).
    int rankBefore;
    double? bestBefore;
    bool recordKnown;
    string resultNote = "";
    bool pageAsked;

    /// <summary>The card's points line for a score.</summary>
    internal static string PointsText(double points) => FormatScore(points) + " points";

    /// <summary>
    /// The opponent's score as the badge shows it, large, during the match: the score to beat, or a replay of the
    /// opponent's match rising toward it (the replay sets the same label every frame).
    /// </summary>
    public void ShowOpponentScore(double score)
    {
        SetText(currentOpponentScoreText, FormatScore(score));
        currentOpponentScoreText?.Object.Show();
    }

    /// <summary>The margin line of a result: "by 6" for a win, "6 short" for a loss, "level" for a tie.</summary>
    public static string MarginText(double scoreToBeat, double total) =>
        total > scoreToBeat ? ByPrefix + FormatScore(total - scoreToBeat)
        : total < scoreToBeat ? FormatScore(scoreToBeat - total) + ShortSuffix
        : Level;

    /// <summary>The rank change a report made: "#39 → #36"; only the new rank when there was none before.</summary>
    public static string RankChangeText(int before, int after) =>
        after <= 0 ? "" : (before > 0 ? "#" + before.ToString(CultureInfo.InvariantCulture) + " \u2192 #" : RankedPrefix) + after.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether a final score is the player's best: above the stored best, or a first score at all.</summary>
    public static bool IsNewBest(double final, double? bestBefore, bool recordKnown) =>
        recordKnown && final > 0 && (bestBefore is not { } best || final > best);

    void RememberRecord(LeaderboardRecord? record)
    {
        recordKnown = true;
        rankBefore = record?.Rank ?? 0;
        bestBefore = record?.Score;
    }

    /// <summary>Shows and hides the screen's own additions for the phase the flow is in.</summary>
    void ShowPhaseExtras()
    {
        if (!playsMatches) return;
        var phase = flow.Phase;
        searchingObject?.SetVisible(phase == MatchPhase.Searching);
        menuLeaderboardButton?.SetVisible(phase == MatchPhase.Menu);
        pausedObject?.SetVisible(phase == MatchPhase.Playing && flow.Paused);
        if (phase != MatchPhase.Playing)
        {
            SetText(opponentCaptionText, OpponentCaption);
            currentOpponentScoreText?.Object.Hide();
        }
        if (phase != MatchPhase.Result)
        {
            SetText(resultMarginText, "");
            SetText(resultNoteText, "");
        }
        if (phase != MatchPhase.Playing) CountdownLook(0);
    }

    // Kept for the places that only show or hide the indicator.
    void ShowSearching() => ShowPhaseExtras();
    void HideSearching() => searchingObject?.Hide();

    /// <summary>The countdown in the card: large during the match, in the warning colour for its last seconds; 0 gives the standing's look back.</summary>
    void CountdownLook(int secondsLeft)
    {
        if (percentileText == null) return;
        if (standingFontSize == 0)
        {
            standingFontSize = percentileText.FontSize;
            standingColor = percentileText.Color;
            standingFontName = percentileText.FontName;
        }
        if (secondsLeft <= 0 && !flow.MatchRunning)
        {
            percentileText.FontSize = standingFontSize;
            percentileText.Color = standingColor;
            percentileText.FontName = standingFontName;
            return;
        }
        percentileText.FontSize = MatchScreenLayout.Default.CountdownSize;
        percentileText.FontName = "Arial:bold";
        percentileText.Color = secondsLeft <= WarningSeconds ? Palette.Warning : Palette.CardText;
    }

    /// <summary>
    /// The stakes at the start of a match, on the badge beside the points: the score to beat in large figures, or, against
    /// a replay, its rising score in large figures and the score to beat in the caption; the countdown large.
    /// </summary>
    void ShowStakes()
    {
        if (GhostScore is null)
        {
            SetText(opponentCaptionText, ToBeat);
            ShowOpponentScore(scoreToBeat);
        }
        else SetText(opponentCaptionText, ToBeatPrefix + FormatScore(scoreToBeat));
        CountdownLook(seconds);
    }

    /// <summary>The result's additions: the margin, the winner's panel, a new best, and the note about the report.</summary>
    void ShowResultExtras(double final, bool offline)
    {
        SetText(resultMarginText, MarginText(scoreToBeat, final));
        if (myResultPanel != null) myResultPanel.Color = final > scoreToBeat ? Palette.Winner : Palette.Card;
        if (theirResultPanel != null) theirResultPanel.Color = final < scoreToBeat ? Palette.Winner : Palette.Card;
        resultNote = IsNewBest(final, bestBefore, recordKnown) ? NewBest : "";
        SetText(resultNoteText, offline ? Join(resultNote, SavedForLater) : resultNote);
    }

    static string Join(string a, string b) => a.Length == 0 ? b : b.Length == 0 ? a : a + " \u00b7 " + b;

    /// <summary>The report has been taken: the result screen asks for the new standing and shows the rank change.</summary>
    void OnScoreReported(int match)
    {
        if (IsDestroyed || match != flow.MatchesStarted || flow.Phase != MatchPhase.Result) return;
        var before = rankBefore;
        Call(() => OrvaneClientAPI.GetPlayerRecord(new GetPlayerRecordRequest { LeaderboardId = LeaderboardId },
            result =>
            {
                if (IsDestroyed || match != flow.MatchesStarted || flow.Phase != MatchPhase.Result) return;
                SetText(resultNoteText, Join(resultNote, RankChangeText(before, result?.Record?.Rank ?? 0)));
            }, LogError, null, null, 0), LogError);
    }

    /// <summary>A report that did not reach the backend stays cached for the next one: the result says so.</summary>
    void OnScoreReportFailed(int match, OrvaneError error)
    {
        if (IsDestroyed || match != flow.MatchesStarted || flow.Phase != MatchPhase.Result) return;
        if (error.ServerNotReached) SetText(resultNoteText, Join(resultNote, SavedForLater));
    }

    /// <summary>The controller while it shows (or loads) a page; null otherwise. Not made here: it is made once the backend answers.</summary>
    internal OrvaneController? ShownPageController => listenedController is { CurrentWebView: not null } shown ? shown : null;

    /// <summary>Enter: the control that leads on in the phase the screen is in (find, start, play again).</summary>
    public void LeadOn()
    {
        switch (flow.Phase)
        {
            case MatchPhase.Menu: NewMatch(); break;
            case MatchPhase.Found: ResetGame(); break;
            case MatchPhase.Result: Replay(); break;
        }
    }

    /// <summary>Gives up waiting for an opponent: back to the menu; the search's answer, when it comes, is ignored.</summary>
    public void CancelSearch()
    {
        if (!flow.CancelSearch()) return;
        Log.Info("Search cancelled");
        ShowMenuPhase();
        SetText(opponentText, FindNewOpponent);
        ShowPhaseExtras();
    }

    /// <summary>The player card opens the player's profile page (sign in, the avatar editor, the name); not during a match.</summary>
    public void OpenPlayerProfile()
    {
        if (flow.MatchRunning) return;
        pageAsked = true;
        OrvaneClientAPI.Controller.OpenProfile("", null);
    }

    /// <summary>The menu's and the result's leaderboard control; the page loads behind the loading indicator.</summary>
    void OpenLeaderboardPage()
    {
        pageAsked = true;
        OrvaneClientAPI.Controller.OpenLeaderboard(LeaderboardId, "", null);
    }

    /// <summary>The loading indicator follows the page the player opened: shown while it exists and is not yet visible.</summary>
    internal void FollowPageLoad()
    {
        if (!pageAsked || loadingObject == null) return;
        var view = OrvaneClientAPI.Controller.CurrentWebView;
        var loading = view is { IsShown: false };
        loadingObject.SetVisible(loading);
        if (!loading) pageAsked = view != null && !view.IsShown;
    }
}
