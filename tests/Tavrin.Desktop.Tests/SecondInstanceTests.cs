using StbImageSharp;
using Tavrin.TestSupport;

namespace Tavrin.Desktop.Tests;

/// <summary>Two games on one data folder: the second says the game is already running and writes nothing.</summary>
[Collection(RealWindowCollection.Name)]
public class SecondInstanceTests
{
    [SkippableFact]
    public void A_second_game_on_the_same_data_folder_says_so_exits_with_1_and_leaves_the_folder_as_the_first_keeps_it()
    {
        Requires.That(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }, "a display (Xvfb)");
        var data = Directory.CreateTempSubdirectory("tavrin-second");
        var shots = Directory.CreateTempSubdirectory("tavrin-second-shots");
        try
        {
            var environment = new Dictionary<string, string?> { ["TAVRIN_DATA_DIR"] = data.FullName, ["TAVRIN_LOG_FILE"] = null };
            using var first = DesktopProcess.Start(new[] { "--scene", "free-play", "--screenshot", Path.Combine(shots.FullName, "first.png"), "--frames", "3600", "--realtime" },
                environment);
            // The first game has its identity once its server answered and the sign-up was stored: the token and then
            // the player id, each its own write of the file, so the folder is compared only once the second is there.
            Assert.True(first.WaitForOutput("Embedded server listening", TimeSpan.FromSeconds(30)), "the first game did not start:\n" + first.OutputSoFar + first.ErrorsSoFar);
            var prefs = Path.Combine(data.FullName, "prefs.json");
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!HoldsIdentity(prefs) && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.True(HoldsIdentity(prefs), "the first game stored no identity");
            var before = Snapshot(data.FullName);
            var logBefore = File.ReadAllText(Path.Combine(data.FullName, "logs", "tavrin.log"));

            var shot = Path.Combine(shots.FullName, "second.png");
            using var second = DesktopProcess.Start(new[] { "--screenshot", shot, "--frames", "5" }, environment);
            var run = second.WaitForExit();

            Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
            Assert.Single((run.Output + "\n" + run.Errors).Split('\n'), l => l.Contains("Tavrin is already running: its data folder " + data.FullName + " is in use"));
            Assert.DoesNotContain("Embedded server listening", run.Output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((540, 960), (image.Width, image.Height));

            // Nothing of the second run reached the folder; the first one still runs and owns it.
            Assert.False(first.OutputSoFar.Contains("screenshot of frame"), "the first game ended early");
            Assert.DoesNotContain("already running", File.ReadAllText(Path.Combine(data.FullName, "logs", "tavrin.log"))[logBefore.Length..]);
            Assert.Equal(before.Keys.Order(), Snapshot(data.FullName).Keys.Order());
            Assert.Equal(before[prefs], Snapshot(data.FullName)[prefs]);
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { }
            try { shots.Delete(recursive: true); } catch (IOException) { }
        }
    }

    static bool HoldsIdentity(string prefs)
    {
        try { return File.Exists(prefs) && File.ReadAllText(prefs).Contains("\"currentPlayerId\"", StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }

    // The files of the folder and their contents; the database and the log change with the first game's own work,
    // and the lock file is held.
    static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith(Tavrin.Desktop.EmbeddedBackend.DatabaseFileName, StringComparison.Ordinal))
            .Where(f => !f.EndsWith(".log", StringComparison.Ordinal) && Path.GetFileName(f) != Valto.DataFolderLock.FileName)
            // A stored-preferences write of the first game in flight (written aside, then moved over the file).
            .Where(f => !Path.GetFileName(f).StartsWith(".prefs.json.tmp-", StringComparison.Ordinal))
            .ToDictionary(f => f, f => File.ReadAllText(f));
}
