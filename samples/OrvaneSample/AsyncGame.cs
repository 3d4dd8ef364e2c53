using Orvane;
using Orvane.Models;
using Valto;

namespace OrvaneSample;

/// <summary>
/// The sample as a console tool without a frame loop: settings in code, a headless host that steps the engine on
/// its own thread, and the async calls, each awaited for its own result.
/// </summary>
public static class AsyncGame
{
    /// <summary>
    /// This game's publishable key. Keys are public by design (every copy of the game carries its own); the server
    /// knows it once it is registered: orvane-server apps add orvane-sample-4c1e9b27 "Orvane Sample".
    /// </summary>
    public const string PublishableKey = "orvane-sample-4c1e9b27";

    public static async Task<int> RunAsync(SampleOptions options)
    {
        var server = options.Server ?? "http://127.0.0.1:5780";
        // Configuration in code: no settings asset is read.
        OrvaneSettings.Configure(new OrvaneSDKSettings
        {
            PublishableKey = options.Key ?? PublishableKey,
            DefaultAPIHost = server,
            WebAppHost = server,
            RequestTimeout = 10000,
        });

        // No frame loop of its own: the host steps Valto's engine on a thread of its own, where the library's work runs.
        using var host = OrvaneHost.RunHeadless();
        using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // Loads the stored token, or signs a new player up; a refused key or an unreachable server throws here.
            var playerId = await OrvaneClient.StartAsync(giveUp.Token);
            Console.WriteLine("Signed in as player " + playerId);

            var profile = await OrvaneClient.GetPlayerProfileAsync(new GetPlayerProfileRequest(), giveUp.Token);
            Console.WriteLine("Playing as " + profile.PlayerProfile?.Nickname);

            if (options.OfflineScore is int offlineScore)
            {
                Network.ForceOffline = true;
                var kept = await OrvaneClient.ReportScoreAsync(new ReportScoreRequest { Score = offlineScore, LeaderboardId = options.Leaderboard }, giveUp.Token);
                Network.ForceOffline = false;
                if (kept == ScoreReportOutcome.Cached) Console.WriteLine($"Offline: score {offlineScore} kept for the next report");
            }

            // A score kept offline goes out first; this call completes for this score only.
            await OrvaneClient.ReportScoreAsync(new ReportScoreRequest { Score = options.Score, LeaderboardId = options.Leaderboard }, giveUp.Token);
            Console.WriteLine($"Reported score {options.Score} to {options.Leaderboard}");

            var board = await OrvaneClient.GetLeaderboardAsync(new GetLeaderboardRequest { LeaderboardId = options.Leaderboard, Limit = 10 }, giveUp.Token);
            Console.WriteLine($"Leaderboard {options.Leaderboard}:");
            foreach (var record in board.Records ?? [])
            {
                var mine = record.PlayerProfile?.PlayerId == playerId ? "  <- you" : "";
                Console.WriteLine($"  #{record.Rank} {record.PlayerProfile?.Nickname} {record.Score}{mine}");
            }

            // Engine objects (the controller and its pages) are used on the host's thread.
            var shown = await host.InvokeAsync(() =>
            {
                var controller = OrvaneClientAPI.Controller;
                controller.OpenLeaderboard(options.Leaderboard, "", new OrvaneController.ViewOptions { Top = 80 });
                var showing = controller.CurrentWebView != null;
                controller.Hide();
                return showing;
            });
            Console.WriteLine(shown ? "Showing the leaderboard page" : "No page is shown");
            return 0;
        }
        catch (OrvaneException e)
        {
            Console.Error.WriteLine("Orvane: " + e.Message);
            return 1;
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("The sample gave up after 60 seconds.");
            return 1;
        }
    }
}
