using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tavrin.TestSupport;

namespace Tavrin.Desktop.Tests;

/// <summary>The player's identity across two starts of the real program on one fresh data folder.</summary>
[Collection(RealWindowCollection.Name)]
public class FirstStartIdentityTests
{
    static bool HasDisplay => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };

    [SkippableFact]
    public void Two_starts_on_a_fresh_data_folder_sign_up_once_and_keep_the_same_player()
    {
        Requires.That(HasDisplay, "a display (Xvfb)");
        var dir = Directory.CreateTempSubdirectory("tavrin-identity");
        try
        {
            var first = Start(dir.FullName);
            Assert.Contains("[Orvane]: Signed into anonymous account", first.Output);
            string firstId = StoredPlayerId(dir.FullName);
            Assert.False(string.IsNullOrEmpty(firstId), "no player id was stored\n" + first.Output);

            var second = Start(dir.FullName);
            Assert.DoesNotContain("Signed into anonymous account", second.Output);
            Assert.Equal(firstId, StoredPlayerId(dir.FullName));

            Assert.Equal(new[] { firstId }, HumanPlayers(dir.FullName));
            Assert.DoesNotContain("Error creating an anonymous account", first.Errors + second.Errors);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            dir.Delete(recursive: true);
        }
    }

    static DesktopProcess.Outcome Start(string dataDir)
    {
        // Real-time frames for three seconds: enough for the loopback sign-up, then the program ends by itself.
        var shot = Path.Combine(dataDir, "shot.png");
        using var program = DesktopProcess.Start(new[] { "--screenshot", shot, "--frames", "180", "--realtime", "--size", "270x480" },
            new Dictionary<string, string?> { ["TAVRIN_DATA_DIR"] = dataDir, ["TAVRIN_LOG_FILE"] = null });
        var run = program.WaitForExit();
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        return run;
    }

    static string StoredPlayerId(string dataDir)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        return prefs.RootElement.TryGetProperty("currentPlayerId", out var id) ? id.GetString() ?? "" : "";
    }

    static List<string> HumanPlayers(string dataDir)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, EmbeddedBackend.DatabaseFileName),
            Mode = SqliteOpenMode.ReadOnly,
        }.ToString());
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT id FROM players WHERE is_computer = 0 AND anonymous = 1";
        var ids = new List<string>();
        using var reader = query.ExecuteReader();
        while (reader.Read()) ids.Add(reader.GetString(0));
        return ids;
    }
}
