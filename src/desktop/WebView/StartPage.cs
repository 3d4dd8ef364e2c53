using Orvane;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// A web app page opened at start (<c>--page NAME</c>), once the player has an identity: for looking at the pages
/// inside the game, screenshots and the window tests. It tells in the log when the page is first drawn and when it
/// is closed, and what the controller reports meanwhile (sign-in, avatar change, currency).
/// </summary>
public sealed class StartPage : Component
{
    public const string Leaderboard = "leaderboard";
    public const string SignIn = "sign-in";
    public const string AvatarEditor = "avatar-editor";
    public static readonly IReadOnlyList<string> Names = [Leaderboard, SignIn, AvatarEditor];

    public const string ShownLine = "Start page drawn";
    /// <summary>Logged with the page's number once a page of the run (the first, a link followed, a form answered) has
    /// loaded and been drawn; window tests wait for it instead of for a time. The address is not logged: it may carry
    /// the token.</summary>
    public const string NextPagePrefix = "Start page shows page ";
    public const string ClosedLine = "Start page closed";
    /// <summary>The game's frame rate is told once the page has been shown this long (a figure for the benchmarks).</summary>
    public const double MeasuredSeconds = 10;

    string page = "";
    OrvaneController? opened;
    bool drawn, closed, measured;
    // The loads already told, and the view's frame count when the last untold load ended (-1: none waiting).
    int loadsTold, framesAtLoad = -1;
    readonly System.Diagnostics.Stopwatch shownFor = new();
    int framesShown, pageFramesAtStart;

    void NoteNextPage(WebView view)
    {
        // Loads are counted rather than address changes: a form's answer that redirects is one page, not two.
        if (view.PagesLoaded > loadsTold && framesAtLoad < 0) framesAtLoad = view.FramesShown;
        // A frame that comes after the load shows the new page.
        if (framesAtLoad < 0 || view.FramesShown <= framesAtLoad) return;
        framesAtLoad = -1;
        loadsTold = view.PagesLoaded;
        Log.Info(NextPagePrefix + loadsTold);
    }

    public static void OpenWhenSignedUp(string page)
    {
        var holder = new SceneObject("StartPage");
        holder.KeepAcrossScenes();
        holder.Add<StartPage>().page = page;
    }

    protected internal override void OnUpdate()
    {
        if (opened != null)
        {
            if (opened.CurrentWebView is { } current) NoteNextPage(current);
            if (!drawn && opened.CurrentWebView is { FramesShown: > 0 } first)
            {
                drawn = true;
                Log.Info(ShownLine);
                shownFor.Start();
                pageFramesAtStart = first.FramesShown;
            }
            else if (drawn && !measured && opened.CurrentWebView is { } view)
            {
                framesShown++;
                if (shownFor.Elapsed.TotalSeconds >= MeasuredSeconds)
                {
                    measured = true;
                    var seconds = shownFor.Elapsed.TotalSeconds;
                    Log.Info(FormattableString.Invariant(
                        $"Frame rate while the page is shown: {framesShown / seconds:0.0} fps ({framesShown} game frames, {view.FramesShown - pageFramesAtStart} page frames in {seconds:0.0} s)"));
                }
            }
            else if (drawn && !closed && opened.CurrentWebView == null)
            {
                closed = true;
                Log.Info(ClosedLine);
            }
            return;
        }
        if (BackendReadiness.State != BackendState.Ready) return;
        var controller = OrvaneClientAPI.Controller;
        if (controller.GetPlayerID() == "") return;
        opened = controller;
        controller.didSignIn += id => Log.Info("DidSignIn " + id);
        controller.avatarDidChange += avatar => Log.Info("AvatarDidChange " + (avatar == null ? "none" : $"{avatar.Width}x{avatar.Height}"));
        controller.didBuyCurrency += amount => Log.Info("DidBuyCurrency " + amount);
        Log.Info($"Opening the {page} page for player {controller.GetPlayerID()}");
        switch (page)
        {
            case Leaderboard: controller.OpenLeaderboard(Board.LeaderboardId, ""); break;
            case SignIn: controller.SignIn(true); break;
            case AvatarEditor: controller.OpenAvatarEditor(); break;
        }
    }
}
