using System.Collections;
using Orvane;
using Orvane.Models;
using Valto;

namespace OrvaneSample;

/// <summary>
/// The sample's one component: a routine that waits for the player's sign-up, fetches the profile, reports a
/// score (optionally one made offline first), reads the leaderboard and opens its page. Every Orvane outcome arrives through a
/// callback on the main thread, in a later frame.
/// </summary>
public sealed class SampleGame(SampleOptions options) : Component
{
    public bool Succeeded { get; private set; }

    /// <summary>What the game is waiting for, for the message when it gives up.</summary>
    public string Stage { get; private set; } = "starting";

    protected override void OnStarted() => StartRoutine(Play());

    IEnumerator Play()
    {
        ConnectTo(options.Server);

        // The controller signs a new player up anonymously on first start and stores the token;
        // later starts reuse the stored token.
        Stage = "waiting for the sign-up";
        var controller = OrvaneClientAPI.Controller;
        yield return new WaitUntil(OrvaneClientAPI.IsClientLoggedIn);
        var playerId = controller.GetPlayerID();
        Console.WriteLine("Signed in as player " + playerId);

        Stage = "fetching the profile";
        PlayerProfileModel? profile = null;
        controller.infoDidChange += changed => profile = changed;
        controller.CallPlayerChangeDelegate();
        yield return new WaitUntil(() => profile != null);
        Console.WriteLine("Playing as " + profile!.Nickname);

        if (options.OfflineScore is int offlineScore) ReportWhileOffline(offlineScore);

        Stage = "reporting the score";
        // Scores kept while offline go out first, each with these callbacks.
        var report = new Outcomes<EmptyResponse>(expected: options.OfflineScore == null ? 1 : 2);
        OrvaneClientAPI.ReportScore(new ReportScoreRequest { Score = options.Score, LeaderboardId = options.Leaderboard },
            report.Succeed, report.Fail);
        yield return new WaitUntil(() => report.IsDone);
        if (report.Error != null) { Quit("The score was not reported: " + report.Error.GenerateErrorReport()); yield break; }
        Console.WriteLine($"Reported score {options.Score} to {options.Leaderboard}");

        Stage = "reading the leaderboard";
        var board = new Outcomes<GetLeaderboardResult>(expected: 1);
        OrvaneClientAPI.GetLeaderboard(new GetLeaderboardRequest { LeaderboardId = options.Leaderboard, Limit = 10 },
            board.Succeed, board.Fail);
        yield return new WaitUntil(() => board.IsDone);
        if (board.Error != null) { Quit("The leaderboard could not be read: " + board.Error.GenerateErrorReport()); yield break; }

        Console.WriteLine($"Leaderboard {options.Leaderboard}:");
        foreach (var record in board.Result!.Records ?? [])
        {
            var mine = record.PlayerProfile?.PlayerId == playerId ? "  <- you" : "";
            Console.WriteLine($"  #{record.Rank} {record.PlayerProfile?.Nickname} {record.Score}{mine}");
        }

        // The web app's pages show over the game; a headless run has a web view that draws nothing.
        controller.OpenLeaderboard(options.Leaderboard, "",
            new OrvaneController.ViewOptions { Top = 80, OnClose = () => Console.WriteLine("The page was closed") });
        Console.WriteLine(controller.CurrentWebView != null ? "Showing the leaderboard page" : "No page is shown");
        controller.Hide();
        Succeeded = true;
        Quit(null);
    }

    /// <summary>A report without network calls back nothing: the score waits in the offline cache for the next report.</summary>
    void ReportWhileOffline(int score)
    {
        Network.ForceOffline = true;
        OrvaneClientAPI.ReportScore(new ReportScoreRequest { Score = score, LeaderboardId = options.Leaderboard },
            _ => { }, _ => { });
        Network.ForceOffline = false;
        Console.WriteLine($"Offline: score {score} kept for the next report");
    }

    /// <summary>Points the library at another backend than the settings asset's, and tells Valto it is reachable.</summary>
    static void ConnectTo(string? server)
    {
        if (server != null)
        {
            // The operations' API base follows the API host; sign-up and avatars use it too, the pages the web app host.
            OrvaneSettings.DefaultAPIHost = server;
            OrvaneSettings.WebAppHost = server;
        }
        // Scores made while the backend is unreachable wait in a cache for the next report; a server on this
        // machine counts as reachable even when the machine has no network.
        Network.BackendHost = new Uri(OrvaneSettings.ProductionAPIBaseURL).Host;
    }

    static void Quit(string? problem)
    {
        if (problem != null) Console.Error.WriteLine(problem);
        App.Quit();
    }

    /// <summary>The outcomes of one or more calls: done at the first error or once every result has come.</summary>
    sealed class Outcomes<T>(int expected)
    {
        int results;
        public T? Result;
        public OrvaneError? Error;
        public bool IsDone => Error != null || results >= expected;
        public void Succeed(T result) { Result = result; results++; }
        public void Fail(OrvaneError error) => Error = error;
    }
}
