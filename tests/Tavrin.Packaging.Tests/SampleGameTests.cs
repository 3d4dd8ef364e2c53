using System.Text.RegularExpressions;

namespace Tavrin.Packaging.Tests;

/// <summary>
/// The packages used the way a game team uses them: the server installed as a dotnet tool from the packed feed
/// and started, and the sample game, outside the solution, built against the packed library and run against it.
/// </summary>
[Collection(PackedPackagesCollection.Name)]
public sealed class SampleGameTests(PackedPackages packed) : IDisposable
{
    readonly ScratchFolder scratch = new("tavrin-sample-");
    string Work => scratch.Path;

    [Fact]
    public async Task The_sample_built_from_the_packages_plays_with_its_own_key_through_the_async_calls_and_through_callbacks_in_its_frame_loop()
    {
        var config = packed.WriteConsumerNuGetConfig(Work);
        var tools = Path.Combine(Work, "tools");
        ChildProcess.Run("dotnet", ["tool", "install", "Orvane.Server", "--version", packed.Version, "--tool-path", tools, "--configfile", config],
            Work, TimeSpan.FromMinutes(3)).AssertSucceeded("installing the server tool");

        // The sample is a game of its own: its publishable key is registered before the server starts.
        var database = Path.Combine(Work, "server.db");
        var serverTool = Path.Combine(tools, "orvane-server");
        ChildProcess.Run(serverTool, ["apps", "add", SampleKey, "Orvane Sample", "--db", database], Work, TimeSpan.FromMinutes(1))
            .AssertSucceeded("registering the sample's key");

        using var tool = ChildProcess.Start(serverTool, ["--port", "0", "--db", database, "--quiet"], Work);
        var listening = tool.WaitForLine("[Orvane] Server listening on", TimeSpan.FromSeconds(60));
        Assert.True(listening != null, "the server tool did not start:\n" + tool.OutputSoFar);
        var server = Regex.Match(listening!, @"listening on (http://\S+) ").Groups[1].Value;

        // A copy outside the repository, so nothing of the solution's build reaches it.
        var sample = Path.Combine(Work, "sample");
        CopySources(Checkout.PathOf("samples", "OrvaneSample"), sample);
        var data = Path.Combine(Work, "data");
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data };
        ChildProcess.Run("dotnet", ["build", sample, "-nologo", ChildProcess.FewCores], Work, TimeSpan.FromMinutes(3), environment)
            .AssertSucceeded("building the sample against the packages");

        // The async calls, run headless: no settings asset is read, the key is set in code.
        var run = ChildProcess.Run("dotnet", ["run", "--no-build", "--project", sample, "--", "--server", server, "--score", "1234", "--offline-score", "4321"],
            Work, TimeSpan.FromMinutes(2), environment);
        run.AssertSucceeded("the sample");
        var playerId = Regex.Match(run.Output, @"Signed in as player ([0-9a-f]{32})").Groups[1].Value;
        Assert.NotEqual("", playerId);
        Assert.Matches(@"Playing as \S+", run.Output);
        Assert.Contains("Offline: score 4321 kept for the next report", run.Output);
        Assert.Contains("Reported score 1234 to OrvaneSample.bestScores", run.Output);
        // The higher score is the one made offline: on the board, it proves the cached report went out.
        Assert.Matches(@"#1 .+ 4321  <- you", run.Output);
        Assert.Contains("Showing the leaderboard page", run.Output);
        // The page address carries the player's token: it must not reach the output.
        Assert.DoesNotContain("token=ey", run.Output);
        // The game's own data folder and log file, by its settings.
        Assert.True(File.Exists(Path.Combine(data, "OrvaneSample", "logs", "orvane-sample.log")), "no log file in the sample's data folder");

        // The same game with callbacks in its own frame loop, reading the settings asset: the same player.
        var framed = ChildProcess.Run("dotnet", ["run", "--no-build", "--project", sample, "--", "--server", server, "--score", "99", "--frame-loop"],
            Work, TimeSpan.FromMinutes(2), environment);
        framed.AssertSucceeded("the sample with its frame loop");
        Assert.Contains("Signed in as player " + playerId, framed.Output);
        Assert.Contains("Reported score 99 to OrvaneSample.bestScores", framed.Output);
        Assert.Contains("The page was closed", framed.Output);

        // A key the server does not know is refused at the start, with the server's reason.
        var refused = ChildProcess.Run("dotnet", ["run", "--no-build", "--project", sample, "--", "--server", server, "--key", "not-registered-here"],
            Work, TimeSpan.FromMinutes(2), new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(Work, "other-data") });
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("Orvane: The anonymous sign-up was refused: The publishable key is not registered with this service.", refused.Output);

        // The server's own leaderboard page shows the score too.
        using var http = new HttpClient();
        var page = await http.GetStringAsync(new Uri(new Uri(server), "/leaderboards/OrvaneSample.bestScores"));
        Assert.Contains("4321", page);
    }

    const string SampleKey = "orvane-sample-4c1e9b27";

    static void CopySources(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.Split(Path.DirectorySeparatorChar)[0] is "bin" or "obj") continue;
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => scratch.Dispose();
}
