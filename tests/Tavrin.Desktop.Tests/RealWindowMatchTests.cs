using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tavrin.TestSupport;

namespace Tavrin.Desktop.Tests;

/// <summary>One whole match in the real window on a virtual display, played with real pointer clicks and key presses.</summary>
[Collection(RealWindowCollection.Name)]
public class RealWindowMatchTests
{
    static bool HasDisplay => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    [SkippableFact]
    public void A_match_is_played_with_clicks_and_arrow_keys_and_its_result_is_logged()
    {
        Requires.That(HasDisplay, "a display (Xvfb)");
        var xdotool = Requires.FindOnPath("xdotool");
        Requires.That(xdotool != null, "xdotool");
        var dir = Directory.CreateTempSubdirectory("tavrin-window-match");
        var alsa = Path.Combine(dir.FullName, "null.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        try
        {
            // A fresh data folder: a first start that signs up and plays against the server's computer players.
            using var program = DesktopProcess.Start(
                new[] { "--screenshot", Path.Combine(dir.FullName, "end.png"), "--frames", "5400", "--realtime" },
                new Dictionary<string, string?>
                {
                    ["TAVRIN_DATA_DIR"] = Path.Combine(dir.FullName, "data"),
                    ["TAVRIN_LOG_FILE"] = "",
                    ["ALSA_CONFIG_PATH"] = alsa,
                });
            void Expect(string line, string step) =>
                Assert.True(program.WaitForOutput(line, Wait), $"{step}: no \"{line}\"\n{program.OutputSoFar}\n{program.ErrorsSoFar}");

            Expect("graphics:", "the window");
            Expect("Setting up!", "the menu");
            Expect("Signed into anonymous account", "the first start's sign-up");
            var window = DesktopProcess.Tool(xdotool!, "search", "--sync", "--pid", program.Id.ToString()).Split('\n')[0].Trim();

            var (playX, playY) = WindowPoint(new Vector2(0, ButtonRowY()));
            Click(xdotool!, window, playX, playY);
            Expect("New Match", "the play button");
            Expect("Opponent found: ", "the search");
            // The start button takes the play button's place.
            Click(xdotool!, window, playX, playY);
            Expect("Match started", "the start button");

            foreach (var key in new[] { "Left", "Down", "Right", "Up", "Left", "Down" })
            {
                // Keys go to the focused window; another test's new window may have taken the focus.
                DesktopProcess.Tool(xdotool!, "windowfocus", "--sync", window);
                DesktopProcess.Tool(xdotool!, "key", "--delay", "60", key);
                Thread.Sleep(250);
            }
            // "True" is the board's line for a tile that slid; at least one of the moves moved the first tile.
            Expect("True", "the arrow keys");

            // Nine seconds of game time after the start the countdown ends the match. A window that another test's
            // window takes the focus from pauses the game (and its countdown), so the focus is given back meanwhile.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(40);
            while (!program.WaitForOutput(" to ", TimeSpan.FromMilliseconds(500)) && DateTime.UtcNow < until)
                DesktopProcess.Tool(xdotool!, "windowfocus", window);
            Assert.True(program.OutputSoFar.Contains(" to "), "no result line\n" + program.OutputSoFar);
            var result = program.OutputSoFar.Split('\n').Single(l => l.StartsWith("You won against ") || l.StartsWith("You tied ") || l.StartsWith("You lost to "));
            var mine = int.Parse(result[(result.LastIndexOf('(') + 1)..result.IndexOf(" to ", result.LastIndexOf('('), StringComparison.Ordinal)], CultureInfo.InvariantCulture);
            Assert.True(mine >= 4, $"the moves made at least a second tile: {result}");
            Assert.DoesNotContain("Exception", program.ErrorsSoFar);

            // The embedded server stored the score (its board takes a score only with the replay of the match it issued).
            var dataDir = Path.Combine(dir.FullName, "data");
            var stored = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            (double Score, long Verified)? entry = null;
            while (DateTime.UtcNow < stored && (entry = StoredScore(dataDir)) == null) Thread.Sleep(200);
            Assert.True(entry != null, "no score stored\n" + program.OutputSoFar);
            Assert.Equal(mine, entry!.Value.Score);
            Assert.Equal(1, entry.Value.Verified);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public void Space_and_a_search_mid_match_leave_the_match_its_score_and_its_opponent_alone_and_instant_clicks_count()
    {
        Requires.That(HasDisplay, "a display (Xvfb)");
        var xdotool = Requires.FindOnPath("xdotool");
        Requires.That(xdotool != null, "xdotool");
        var dir = Directory.CreateTempSubdirectory("tavrin-window-stakes");
        var alsa = Path.Combine(dir.FullName, "null.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        try
        {
            using var program = DesktopProcess.Start(
                new[] { "--screenshot", Path.Combine(dir.FullName, "end.png"), "--frames", "5400", "--realtime" },
                new Dictionary<string, string?>
                {
                    ["TAVRIN_DATA_DIR"] = Path.Combine(dir.FullName, "data"),
                    ["TAVRIN_LOG_FILE"] = "",
                    ["ALSA_CONFIG_PATH"] = alsa,
                });
            void Expect(string line, string step) =>
                Assert.True(program.WaitForOutput(line, Wait), $"{step}: no \"{line}\"\n{program.OutputSoFar}\n{program.ErrorsSoFar}");

            Expect("graphics:", "the window");
            Expect("Setting up!", "the menu");
            Expect("Signed into anonymous account", "the first start's sign-up");
            var window = DesktopProcess.Tool(xdotool!, "search", "--sync", "--pid", program.Id.ToString()).Split('\n')[0].Trim();
            var (playX, playY) = WindowPoint(new Vector2(0, ButtonRowY()));
            void Key(string key)
            {
                DesktopProcess.Tool(xdotool!, "windowfocus", "--sync", window);
                DesktopProcess.Tool(xdotool!, "key", key);
                Thread.Sleep(250);
            }

            // Clicks with no time between press and release: each still counts.
            InstantClick(xdotool!, window, playX, playY);
            Expect("New Match", "an instant click on Find opponent");
            Expect("Opponent found: ", "the search");
            var opponent = OpponentFound(program.OutputSoFar, "Opponent found: ");
            InstantClick(xdotool!, window, playX, playY);
            Expect("Match started", "an instant click on Start match");

            foreach (var key in new[] { "Left", "Down", "Right", "Up", "Left", "Down" }) Key(key);
            Expect("True", "the arrow keys");
            // The space bar mid-match wipes nothing, and a search mid-match is held for the next match.
            Key("space");
            InstantClick(xdotool!, window, playX, playY);
            Assert.True(program.WaitForOutput("Next opponent found: ", Wait), "the search during the match\n" + program.OutputSoFar);

            var until = DateTime.UtcNow + TimeSpan.FromSeconds(40);
            while (!program.WaitForOutput(" to ", TimeSpan.FromMilliseconds(500)) && DateTime.UtcNow < until)
                DesktopProcess.Tool(xdotool!, "windowfocus", window);
            // The report's line follows the result line.
            Expect("Reporting score ", "the score report");
            var output = program.OutputSoFar;
            var result = output.Split('\n').Single(l => l.StartsWith("You won against ") || l.StartsWith("You tied ") || l.StartsWith("You lost to "));
            // The board is cleared once, by the end of the match, not before it.
            Assert.DoesNotContain("Clear!", output[..output.IndexOf(result, StringComparison.Ordinal)]);
            // Judged against the opponent the match started with, for the points the moves made (not the 0 of a wiped board).
            Assert.Contains(opponent + " (", result);
            var mine = int.Parse(result[(result.LastIndexOf('(') + 1)..result.IndexOf(" to ", result.LastIndexOf('('), StringComparison.Ordinal)], CultureInfo.InvariantCulture);
            Assert.True(mine >= 4, $"the moves made at least a second tile: {result}");
            Assert.Contains($"Reporting score {mine}", output);
            Assert.DoesNotContain("Exception", program.ErrorsSoFar);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    static string OpponentFound(string output, string prefix)
    {
        var line = output.Split('\n').First(l => l.StartsWith(prefix, StringComparison.Ordinal));
        return line[prefix.Length..].Trim();
    }

    /// <summary>A press and a release sent together, as a tap-to-click touchpad sends them: both within one frame.</summary>
    static void InstantClick(string xdotool, string window, int x, int y)
    {
        DesktopProcess.Tool(xdotool, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        DesktopProcess.Tool(xdotool, "click", "1");
        Thread.Sleep(150);
    }

    /// <summary>The current player's stored score on the game's board and its verified mark, or none yet.</summary>
    static (double Score, long Verified)? StoredScore(string dataDir)
    {
        var prefsPath = Path.Combine(dataDir, "prefs.json");
        if (!File.Exists(prefsPath)) return null;
        using var prefs = JsonDocument.Parse(File.ReadAllText(prefsPath));
        if (!prefs.RootElement.TryGetProperty("currentPlayerId", out var id) || id.GetString() is not { Length: > 0 } playerId) return null;
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, Tavrin.Desktop.EmbeddedBackend.DatabaseFileName),
            Mode = SqliteOpenMode.ReadOnly,
        }.ToString());
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT score, verified FROM scores WHERE board = $board AND player_id = $player";
        query.Parameters.AddWithValue("$board", Tavrin.Board.LeaderboardId);
        query.Parameters.AddWithValue("$player", playerId);
        using var reader = query.ExecuteReader();
        return reader.Read() ? (reader.GetDouble(0), reader.GetInt64(1)) : null;
    }

    /// <summary>Presses and releases the left button at a window point, held long enough for a frame to see it.</summary>
    static void Click(string xdotool, string window, int x, int y)
    {
        DesktopProcess.Tool(xdotool, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        DesktopProcess.Tool(xdotool, "mousedown", "1");
        Thread.Sleep(150);
        DesktopProcess.Tool(xdotool, "mouseup", "1");
        Thread.Sleep(150);
    }

    /// <summary>The button row's centre in canvas units from the screen centre (y up).</summary>
    static float ButtonRowY()
    {
        var l = PlayScreenLayout.Default;
        var m = MatchScreenLayout.Default;
        return -l.BoardExtent(4) / 2 - m.ButtonRowGap - m.WideButtonSize.Y / 2;
    }

    /// <summary>A canvas point (from the centre, y up) in the default 540 × 960 window (top-left origin): half scale.</summary>
    static (int, int) WindowPoint(Vector2 canvas)
    {
        var scale = Math.Min(DesktopOptions.DefaultWidth / PlayScreenLayout.Default.Reference.X, DesktopOptions.DefaultHeight / PlayScreenLayout.Default.Reference.Y);
        return ((int)(DesktopOptions.DefaultWidth / 2f + canvas.X * scale), (int)(DesktopOptions.DefaultHeight / 2f - canvas.Y * scale));
    }
}
