/*
 * Starts the real program twice on one data folder and checks that the second start reuses the
 * anonymous player made by the first. RunUntil plays until a given line appears and ends the
 * program with SIGTERM; afterwards the stored id is read from prefs.json and the players from the
 * server's SQLite database. Both files are read only after the program has exited, and the folder
 * must be empty at the first start for the count of players to mean anything.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tavrin.TestSupport;

namespace Tavrin.Desktop.Tests;

/// <summary>The player's identity across two starts of the real program on one fresh data folder.</summary>
[Collection(RealWindowCollection.Name)]
public class FirstStartIdentityTests
{
    static bool HasDisplay => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };

    /// <summary>
    /// Expected in the first run and forbidden in the second, so the wording must match the
    /// program's output exactly; a changed message would let the second check pass unnoticed.
    /// </summary>
    const string SignedUp = "[Orvane]: Signed into anonymous account";
    // Written by the controller when it is first enabled, the moment a sign-up would be sent.
    const string ControllerStarted = "[Orvane] If you don't have your own Publishable Key";

    [SkippableFact]
    public void Two_starts_on_a_fresh_data_folder_sign_up_once_and_keep_the_same_player()
    {
        Requires.That(HasDisplay, "a display (Xvfb)");
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        var dir = Directory.CreateTempSubdirectory("tavrin-identity");
        try
        {
            // No extra delay: the program is told to stop as soon as the sign-up is reported, so
            // the id must survive an immediate shutdown.
            var first = RunUntil(dir.FullName, SignedUp, TimeSpan.Zero);
            string firstId = StoredPlayerId(dir.FullName);
            Assert.False(string.IsNullOrEmpty(firstId), "no player id was stored\n" + first.Output);

            // Long enough after the controller starts for a loopback sign-up to have come and gone.
            var second = RunUntil(dir.FullName, ControllerStarted, TimeSpan.FromSeconds(3));
            Assert.DoesNotContain(SignedUp, second.Output);
            Assert.Equal(firstId, StoredPlayerId(dir.FullName));

            // Comparing the whole list catches both a second sign-up and a stored id that the
            // server does not know.
            Assert.Equal(new[] { firstId }, HumanPlayers(dir.FullName));
            Assert.DoesNotContain("Error creating an anonymous account", first.Errors + second.Errors);
        }
        finally
        {
            // Disposed SQLite connections stay open in the pool; clearing it releases the database
            // file before the folder is deleted.
            SqliteConnection.ClearAllPools();
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Plays in real time until the program prints <paramref name="line"/>, waits <paramref name="after"/>, then closes it as a terminal would.</summary>
    static DesktopProcess.Outcome RunUntil(string dataDir, string line, TimeSpan after)
    {
        var never = Path.Combine(dataDir, "never.png");
        // The 3600 real-time frames only keep the program running until the signal arrives. The
        // null entry removes an inherited log file setting.
        using var program = DesktopProcess.Start(new[] { "--screenshot", never, "--frames", "3600", "--realtime", "--size", "270x480" },
            new Dictionary<string, string?> { ["TAVRIN_DATA_DIR"] = dataDir, ["TAVRIN_LOG_FILE"] = null });
        Assert.True(program.WaitForOutput(line, TimeSpan.FromSeconds(60)), $"\"{line}\" did not come:\n{program.OutputSoFar}\n{program.ErrorsSoFar}");
        Thread.Sleep(after);
        DesktopProcess.Tool("kill", "-TERM", program.Id.ToString());
        var run = program.WaitForExit();
        // A process simply ended by SIGTERM reports 143 (128 + 15), so 0 shows that the program
        // shut down in an orderly way.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        return run;
    }

    static string StoredPlayerId(string dataDir)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        // A missing or null id becomes "", which the caller's first check rejects; a missing
        // prefs.json throws instead.
        return prefs.RootElement.TryGetProperty("currentPlayerId", out var id) ? id.GetString() ?? "" : "";
    }

    static List<string> HumanPlayers(string dataDir)
    {
        // Read-only mode keeps the check from creating an empty database: if the file is missing,
        // Open fails.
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
