/*
 * Times the opening of the leaderboard page up to its first visible frame, with the engine and a
 * local server in the same process. Run points the global settings at a temporary folder and that
 * server, waits for a player id, then collects the samples. TimeToFirstFrame and StepUntil step
 * the engine on the calling thread, so the sampled page advances while they pace the frames.
 */
using System.Diagnostics;
using Orvane;
using Orvane.Server;
using Tavrin.Desktop;
using Valto;

namespace Tavrin.WebViewBench;

/// <summary>
/// OpenLeaderboard to the first page frame in the web view. Cold: a Chromium not yet started (each run a fresh
/// one); warm: the page opened again with Chromium running. The engine steps at 60 frames a second as the game does.
/// </summary>
static class FirstFrameRun
{
    public static void Run(int runs)
    {
        var folder = Directory.CreateTempSubdirectory("tavrin-webview-bench-").FullName;
        AppPaths.DataDirectory = folder;
        Log.FilePath = null;
        Log.EchoToConsole = false;
        Preferences.Use(PreferenceStore.InMemory());
        var executable = ChromiumLocator.Find(out var whyNot) ?? throw new InvalidOperationException(whyNot);
        using var engine = new Engine(540, 960);
        // Port 0 lets the system pick a free port, so the addresses below are read from the
        // started host.
        var host = OrvaneServerHost.StartAsync(new OrvaneServerOptions { Port = 0, SqlitePath = Path.Combine(folder, "server.db") }).GetAwaiter().GetResult();
        try
        {
            var api = host.ApiBaseUrl.TrimEnd('/');
            var origin = host.BaseAddress.ToString().TrimEnd('/');
            OrvaneSettings.staticSettings.ProductionEnvironmentURL = api;
            OrvaneSettings.DefaultAPIHost = origin;
            OrvaneSettings.WebAppHost = origin;
            OrvaneSettings.staticSettings.PublishableKey = OrvaneServerOptions.DefaultAnonymousPublishableKey;
            Network.BackendHost = "127.0.0.1";

            var controller = OrvaneClientAPI.Controller;
            // Waiting for the player id here keeps that delay out of the first cold sample.
            StepUntil(engine, () => controller.GetPlayerID() != "", 30);

            var cold = new List<double>();
            var warm = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                // Replacing the factory ties the views opened next to this run's browser. Five
                // runs give 5 cold and 15 warm samples.
                var browser = new ChromiumBrowser(executable);
                WebView.BackendFactory = (h, s) => new ChromiumWebViewBackend(h, s, browser.GetAsync);
                cold.Add(TimeToFirstFrame(engine, controller));
                for (var j = 0; j < 3; j++) warm.Add(TimeToFirstFrame(engine, controller));
                browser.Shutdown();
            }
            Console.WriteLine("OpenLeaderboard to first page frame, Chromium cold: " + Stats.Summary(cold, "ms"));
            Console.WriteLine("OpenLeaderboard to first page frame, Chromium warm: " + Stats.Summary(warm, "ms"));
        }
        finally
        {
            // The server stops first because its database lies in the folder deleted next.
            host.StopAsync().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    static double TimeToFirstFrame(Engine engine, OrvaneController controller)
    {
        var clock = Stopwatch.StartNew();
        controller.OpenLeaderboard(Board.LeaderboardId, "");
        StepUntil(engine, () => controller.CurrentWebView is { FramesShown: > 0, IsShown: true }, 30);
        // Read before hiding, so closing the page is not timed.
        var ms = clock.Elapsed.TotalMilliseconds;
        controller.Hide();
        engine.Step(1f / 60f);
        return ms;
    }

    static void StepUntil(Engine engine, Func<bool> done, double seconds)
    {
        // Deadlines add up from the start: after a 50 ms step, about two further steps run without
        // sleeping to catch up.
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("not reached in " + seconds + " s");
            engine.Step(1f / 60f);
            next += TimeSpan.FromSeconds(1 / 60.0);
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }
}
