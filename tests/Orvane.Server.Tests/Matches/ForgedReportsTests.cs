/*
 * Starts a server on an empty temporary database, in process or as a separate process, and runs
 * the same set of forged score reports against it. The shared routine signs up a player, notes the
 * top list, obtains a genuine match id, posts the forgeries and then checks that the player has no
 * rank and the list is unchanged. Requests go over HTTP with the default publishable key, so the
 * checks cover what a client would meet.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Orvane.Server.Tests.Matches;

/// <summary>
/// The game's board as the game's embedded server and the stand-alone server start it, with nothing configured: forged
/// reports (no replay, a score of 1,000,000, a made-up replay) are all refused and nobody's standing changes.
/// </summary>
public class ForgedReportsTests
{
    private const string Board = "/client/leaderboards/Tavrin.bestScores";

    [Fact]
    public async Task The_embedded_server_refuses_every_forged_report()
    {
        // The random name keeps runs apart, so no earlier score or player can affect the
        // standings.
        string dir = Path.Combine(Path.GetTempPath(), "orvane-forged-" + Guid.NewGuid().ToString("N"));
        // As the desktop app starts it.
        await using var host = await OrvaneServerHost.StartAsync(new OrvaneServerOptions { Port = 0, SqlitePath = Path.Combine(dir, "server.db") });
        // The host is stopped before the folder is deleted, since it may still hold the database
        // file. A failed delete is ignored so that it cannot hide the test's own result.
        try { await RefusesEveryForgeryAsync(host.ApiBaseUrl); }
        finally { await host.StopAsync(); try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public async Task The_stand_alone_server_refuses_every_forged_report()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvane-forged-" + Guid.NewGuid().ToString("N"));
        // The block ends the process before the folder is deleted below.
        await using (var server = await ServerProcess.StartAsync("--db", Path.Combine(dir, "server.db")))
        {
            // A null address means the server did not come up; its error output then becomes the
            // failure message.
            Assert.True(server.ApiBase != null, server.Errors);
            await RefusesEveryForgeryAsync(server.ApiBase!);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static async Task RefusesEveryForgeryAsync(string apiBase)
    {
        using var http = new HttpClient();
        string token = await SignUpAsync(http, apiBase);
        // Taken before any report, to be compared with the list after the last one.
        var top = await TopAsync(http, apiBase, token);
        // A match really issued to this player, so the forgeries that quote it cannot be refused
        // for an unknown id and must fail on their replay or score.
        var match = (await CallAsync(http, apiBase, "GET", Board + "/start_match?first_bound=-25&second_bound=25", token)).GetProperty("data")
            .GetProperty("match");
        string matchId = match.GetProperty("id").GetString()!;
        // Made up without playing: every direction in turn, a move every 0.3 s, and a score thirty turns cannot reach
        // (each turn adds one tile of 2 or 4). (Moves played on another seed would not do: the total is the first tile
        // and the spawns, so such moves are often a match that this seed plays too, to its own total.)
        var made = Enumerable.Range(1, 30).Select(i => new { move = i % 4, at = i * 300 }).ToList();

        // Each body differs in what it lacks. Thirty spawns of at most 4 and a first tile of at
        // most 4 make 124, so 500 is out of reach for the made-up moves. The 120 and 96 are
        // believable totals, so size alone does not give them away. The last match id carries the
        // caller's own player id, so it does not name somebody else. The casts on null are needed
        // because an anonymous type cannot infer a member's type from a bare null.
        var forgeries = new (string Why, object Body)[]
        {
            ("no replay", new { id = "f1", leaderboard_id = "Tavrin.bestScores", score = 120.0, sub_section = (string?)null }),
            ("1,000,000 without a replay", new { id = "f2", leaderboard_id = "Tavrin.bestScores", score = 1_000_000.0, sub_section = (string?)null }),
            ("1,000,000 with the issued match and no moves", new { id = "f3", leaderboard_id = "Tavrin.bestScores", score = 1_000_000.0,
                sub_section = (string?)null, match_id = matchId, replay = new { seed = (string?)null, moves = Array.Empty<object>() } }),
            ("a made-up replay of the issued match", new { id = "f4", leaderboard_id = "Tavrin.bestScores", score = 500.0,
                sub_section = (string?)null, match_id = matchId, replay = new { seed = (string?)null, moves = made } }),
            ("a made-up replay and match id", new { id = "f5", leaderboard_id = "Tavrin.bestScores", score = 96.0,
                sub_section = (string?)null, match_id = "1767474000.0000000000000000." + PlayerIdOf(token) + ".AAAAAAAAAAAAAAAAAAAAAA",
                replay = new { seed = (string?)null, moves = made } }),
        };
        foreach (var (why, body) in forgeries)
        {
            var reply = await CallAsync(http, apiBase, "POST", Board + "/report_score", token, body);
            // Judged by the code inside the reply, as CallAsync does not look at the HTTP status.
            Assert.True(reply.GetProperty("code").GetInt32() != 200, why + " was taken: " + reply);
        }

        // The refusals alone would not show that nothing was stored, so the standing is read back:
        // rank 0 for this player, and the same list as before.
        var record = (await CallAsync(http, apiBase, "GET", Board + "/players/" + PlayerIdOf(token), token)).GetProperty("data").GetProperty("record");
        Assert.Equal(0, record.GetProperty("rank").GetInt32());
        Assert.Equal(top, await TopAsync(http, apiBase, token));
    }

    /// <summary>
    /// Returns the records as JSON text, so a changed score, order or field among the first 200
    /// makes the comparison fail.
    /// </summary>
    private static async Task<string> TopAsync(HttpClient http, string apiBase, string token) =>
        (await CallAsync(http, apiBase, "GET", Board + "?limit=200", token)).GetProperty("data").GetProperty("records").ToString();

    /// <summary>
    /// Signs up with a new random device id and returns the whole response body as the token. A
    /// failed sign-up throws here, before any forgery is sent.
    /// </summary>
    private static async Task<string> SignUpAsync(HttpClient http, string apiBase)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, apiBase + "/signup/anonymous")
        {
            Content = new StringContent("{\"bundle_id\":\"com.tavrin.test\",\"device_id\":\"" + Guid.NewGuid() + "\"}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Publishable-Key", OrvaneServerOptions.DefaultAnonymousPublishableKey);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Sends one call as the given player and returns the parsed reply, whether it reports success
    /// or an error. Without a body no content is attached, as for the GET calls. A reply that is
    /// not JSON throws.
    /// </summary>
    private static async Task<JsonElement> CallAsync(HttpClient http, string apiBase, string method, string path, string token, object? body = null)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), apiBase + path);
        request.Headers.Add("Publishable-Key", OrvaneServerOptions.DefaultAnonymousPublishableKey);
        request.Headers.Add("Anonymous-Authorization", token);
        request.Headers.Add("X-ReportErrorAsSuccess", "true");
        if (body != null) request.Content = JsonContent.Create(body);
        using var response = await http.SendAsync(request);
        // Clone gives an element that does not depend on the JsonDocument, which goes out of scope
        // here.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private static string PlayerIdOf(string token) => ServerFixture.PlayerIdOf(token);
}
