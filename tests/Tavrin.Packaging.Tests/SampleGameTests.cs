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
    public async Task The_sample_built_from_the_packages_signs_up_reports_an_offline_and_an_online_score_and_finds_the_best_on_the_packed_server_s_leaderboard()
    {
        var config = packed.WriteConsumerNuGetConfig(Work);
        var tools = Path.Combine(Work, "tools");
        ChildProcess.Run("dotnet", ["tool", "install", "Orvane.Server", "--version", packed.Version, "--tool-path", tools, "--configfile", config],
            Work, TimeSpan.FromMinutes(3)).AssertSucceeded("installing the server tool");

        using var tool = ChildProcess.Start(Path.Combine(tools, "orvane-server"),
            ["--port", "0", "--db", Path.Combine(Work, "server.db"), "--quiet"], Work);
        var listening = tool.WaitForLine("[Orvane] Server listening on", TimeSpan.FromSeconds(60));
        Assert.True(listening != null, "the server tool did not start:\n" + tool.OutputSoFar);
        var server = Regex.Match(listening!, @"listening on (http://\S+) ").Groups[1].Value;

        // A copy outside the repository, so nothing of the solution's build reaches it.
        var sample = Path.Combine(Work, "sample");
        CopySources(Checkout.PathOf("samples", "OrvaneSample"), sample);
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(Work, "data") };
        ChildProcess.Run("dotnet", ["build", sample, "-nologo", ChildProcess.FewCores], Work, TimeSpan.FromMinutes(3), environment)
            .AssertSucceeded("building the sample against the packages");

        var run = ChildProcess.Run("dotnet", ["run", "--no-build", "--project", sample, "--", "--server", server, "--score", "1234", "--offline-score", "4321"],
            Work, TimeSpan.FromMinutes(2), environment);

        run.AssertSucceeded("the sample");
        Assert.Matches(@"Signed in as player [0-9a-f]{32}", run.Output);
        Assert.Matches(@"Playing as \S+", run.Output);
        Assert.Contains("Offline: score 4321 kept for the next report", run.Output);
        Assert.Contains("Reported score 1234 to OrvaneSample.bestScores", run.Output);
        // The higher score is the one made offline: on the board, it proves the cached report went out.
        Assert.Matches(@"#1 .+ 4321  <- you", run.Output);
        Assert.Contains("Showing the leaderboard page", run.Output);
        Assert.Contains("The page was closed", run.Output);
        // The page address carries the player's token: it must not reach the output.
        Assert.DoesNotContain("token=ey", run.Output);
        // The server's own leaderboard page shows the score too.
        using var http = new HttpClient();
        var page = await http.GetStringAsync(new Uri(new Uri(server), "/leaderboards/OrvaneSample.bestScores"));
        Assert.Contains("4321", page);
    }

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
