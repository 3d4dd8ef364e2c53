using Tavrin.TestSupport;

namespace Tavrin.Desktop.Tests;

/// <summary>The running game, with its embedded server, closes on the signals a terminal or a logout sends.</summary>
[Collection(RealWindowCollection.Name)]
public class StopSignalTests
{
    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void Game_with_embedded_server_closes_cleanly_on_a_stop_signal(string signal)
    {
        Requires.That(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }, "a display (Xvfb)");
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        // A process started with SIGINT ignored (a background job) passes that on, and .NET then leaves it ignored.
        Skip.If(signal == "INT" && InterruptIgnored(), "SIGINT is ignored in this process, so the game would inherit that");
        var data = Directory.CreateTempSubdirectory("tavrin-signal");
        var file = Path.Combine(data.FullName, "never.png");
        try
        {
            // Free play with the embedded server, in real time for up to a minute: only the signal can end it early.
            using var game = DesktopProcess.Start(new[] { "--scene", "free-play", "--screenshot", file, "--frames", "3600", "--realtime" },
                new Dictionary<string, string?> { ["TAVRIN_DATA_DIR"] = data.FullName });
            Assert.True(game.WaitForOutput("graphics:", TimeSpan.FromSeconds(30)), "the window did not start:\n" + game.OutputSoFar);

            DesktopProcess.Tool("kill", "-" + signal, game.Id.ToString());

            var started = DateTime.UtcNow;
            var outcome = game.WaitForExit();
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20), $"the game kept running after SIG{signal}");
            Assert.True(outcome.ExitCode == 0, $"exit {outcome.ExitCode}\n{outcome.Output}\n{outcome.Errors}");
            Assert.False(File.Exists(file), "the game ran to its last frame instead of closing on the signal");
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }

    static bool InterruptIgnored()
    {
        if (!File.Exists("/proc/self/status")) return false;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0x2) != 0;
    }
}
