/*
 * Starts the server as a process on a SQLite file and, while it serves, runs operator commands
 * against that file or reads its output. Requests go through SendAsync, which the sign-up, report
 * and score helpers build on; the token from a sign-up is passed to the later calls. The log test
 * turns text or JSON lines into one record type, so both formats meet the same assertions.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Orvane.Server.Tests.Operations;

/// <summary>The stand-alone server as an operator runs it: commands against its database while it serves, and its log.</summary>
public sealed class RunningServerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every test, and each row of a theory,
    /// works in a folder of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvane-ops-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public RunningServerTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        http.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The tweak runs last, so it can add to or change the finished request. The caller owns the
    /// response and disposes it.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(string apiBase, HttpMethod method, string path, string key, string? token = null,
        object? body = null, Action<HttpRequestMessage>? tweak = null)
    {
        var request = new HttpRequestMessage(method, apiBase + path);
        request.Headers.Add("Publishable-Key", key);
        if (token != null) request.Headers.Add("Anonymous-Authorization", token);
        if (body != null) request.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        tweak?.Invoke(request);
        return await http.SendAsync(request);
    }

    /// <summary>
    /// The whole response body serves as the token: it is sent back unchanged in the
    /// Anonymous-Authorization header. A new device id each time asks for a new player.
    /// </summary>
    private async Task<string> SignUpAsync(string apiBase, string key = ServerFixture.Key)
    {
        using var r = await SendAsync(apiBase, HttpMethod.Post, "/signup/anonymous", key, body: new { bundle_id = "b", device_id = Guid.NewGuid().ToString() });
        string text = await r.Content.ReadAsStringAsync();
        Assert.True(r.IsSuccessStatusCode, text);
        return text;
    }

    /// <summary>
    /// Each report carries a fresh id, so no two are the same report sent twice.
    /// </summary>
    private async Task ReportAsync(string apiBase, string token, double score)
    {
        using var r = await SendAsync(apiBase, HttpMethod.Post, "/client/leaderboards/Tavrin.bestScores/report_score", ServerFixture.Key, token,
            new { score, id = Guid.NewGuid().ToString() });
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Success is read from the code inside the body, not from the HTTP status. A missing record
    /// gives null, which then fails the comparison with the expected score.
    /// </summary>
    private async Task<double?> OwnScoreAsync(string apiBase, string token)
    {
        string me = ServerFixture.PlayerIdOf(token);
        using var r = await SendAsync(apiBase, HttpMethod.Get, "/client/leaderboards/Tavrin.bestScores/players/" + me, ServerFixture.Key, token);
        var root = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        if (root.GetProperty("code").GetInt32() != 200) return null;
        return root.GetProperty("data").GetProperty("record").GetProperty("score").GetDouble();
    }

    [Fact]
    public async Task A_backup_taken_while_the_server_writes_restores_to_a_server_that_reads_it_back()
    {
        string db = Path.Combine(dir, "live", "server.db");
        string copy = Path.Combine(dir, "backup.db");
        var before = new List<(string Token, double Score)>();
        // The block's end stops this server before the copy is inspected and restored, so the
        // second server cannot be leaning on the first.
        await using (var server = await ServerProcess.StartAsync("--db", db, "--no-seed", "--verified-boards", "none"))
        {
            Assert.True(server.ApiBase != null, server.Errors);
            for (int i = 0; i < 5; i++)
            {
                string token = await SignUpAsync(server.ApiBase!);
                await ReportAsync(server.ApiBase!, token, 100 + i);
                before.Add((token, 100 + i));
            }
            // Writes go on during the copy; the copy is one consistent view, whichever of them it holds.
            using var stopWriting = new CancellationTokenSource();
            // The writer is a separate player left out of the "before" list, because its score in
            // the copy depends on timing.
            string writer = await SignUpAsync(server.ApiBase!);
            var writing = Task.Run(async () =>
            {
                // The flag is checked only between reports, so cancelling lets the current request
                // finish instead of cutting it off.
                for (int n = 1; !stopWriting.IsCancellationRequested; n++) await ReportAsync(server.ApiBase!, writer, n);
            });
            var backup = ServerCli.Run(["backup", "--to", copy, "--db", db]);
            stopWriting.Cancel();
            // Awaiting the loop brings out any report that failed during the backup; without it,
            // such a failure would go unnoticed.
            await writing;
            Assert.True(backup.Exit == 0, backup.All);
            Assert.Contains("Backed up " + db + " to " + copy, backup.Stdout);
            Assert.Contains("Keep the key ring", backup.Stdout);
        }
        // One file, without a log beside it, readable by its owner only.
        Assert.False(File.Exists(copy + "-wal"));
        // Owner read and write only, that is mode 600; Windows has no such mode to ask for.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(copy));

        // Restored as the server's README says: the copy as the database, the key ring beside it.
        string restored = Path.Combine(dir, "restored");
        Directory.CreateDirectory(restored);
        File.Copy(copy, Path.Combine(restored, "server.db"));
        // The keys have to travel with the database, as the tokens issued by the first server are
        // used again on the second.
        CopyFolder(Path.Combine(dir, "live", "keys"), Path.Combine(restored, "keys"));
        await using var again = await ServerProcess.StartAsync("--db", Path.Combine(restored, "server.db"), "--no-seed");
        Assert.True(again.ApiBase != null, again.Errors);
        // The players' own tokens still act, and their scores are there.
        foreach (var (token, score) in before) Assert.Equal(score, await OwnScoreAsync(again.ApiBase!, token));
    }

    private static void CopyFolder(string from, string to)
    {
        // Copies only the files directly in the folder, not subfolders, and throws if a target
        // file already exists.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    [Fact]
    public async Task A_key_added_while_the_server_runs_is_accepted_at_once_and_keeps_its_own_players()
    {
        const string gameKey = "pk_sample_7f3a";
        string db = Path.Combine(dir, "server.db");
        await using var server = await ServerProcess.StartAsync("--db", db, "--no-seed", "--verified-boards", "none");
        Assert.True(server.ApiBase != null, server.Errors);

        // The key is tried before it is registered, which shows that the later success comes from
        // the command and not from a server that takes any key.
        using (var refused = await SendAsync(server.ApiBase!, HttpMethod.Post, "/signup/anonymous", gameKey, body: new { bundle_id = "b", device_id = "d" }))
        {
            Assert.Equal(401, (int)refused.StatusCode);
            Assert.Equal(1004, JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement.GetProperty("errorCode").GetInt32());
        }

        var add = ServerCli.Run(["apps", "add", gameKey, "Sample Game", "--db", db]);
        Assert.True(add.Exit == 0, add.All);
        Assert.Contains("Registered \"Sample Game\"", add.Stdout);
        // The key must not be echoed in either output stream; the app's name identifies it
        // instead.
        Assert.DoesNotContain(gameKey, add.All);
        // Adding the same key again succeeds but changes nothing: the answer gives the first name,
        // not "Other Name".
        var twice = ServerCli.Run(["apps", "add", gameKey, "Other Name", "--db", db]);
        Assert.Equal(0, twice.Exit);
        Assert.Contains("registered already, as \"Sample Game\"", twice.Stdout);

        // There is no restart between the command and this sign-up, so the running server must
        // have picked up the key from the database.
        string token = await SignUpAsync(server.ApiBase!, gameKey);
        using var state = await SendAsync(server.ApiBase!, HttpMethod.Get, "/client/players/get_state", gameKey, token);
        Assert.Equal(200, (int)state.StatusCode);
    }

    [Fact]
    public async Task Migrate_applies_the_schema_and_says_its_version()
    {
        string db = Path.Combine(dir, "fresh.db");
        var first = ServerCli.Run(["migrate", "--db", db]);
        Assert.True(first.Exit == 0, first.All);
        // Multiline makes the anchors match at line ends, so the sentence may stand among other
        // output but must fill its own line. The captured number is compared with the second run
        // and with the server's first lines.
        var version = Regex.Match(first.Stdout, @"^\[Orvane\] Schema version (\d+) \(storage sqlite; a new database\)\.$", RegexOptions.Multiline);
        Assert.True(version.Success, first.Stdout);
        var second = ServerCli.Run(["migrate", "--db", db]);
        Assert.Contains("Schema version " + version.Groups[1].Value + " (storage sqlite; it was up to date).", second.Stdout);

        await using var server = await ServerProcess.StartAsync("--db", db, "--no-seed", "--access-log", "off");
        Assert.Contains(server.Output, l => Regex.IsMatch(l, @"^\[Orvane\] orvane-server \d+\.\d+\.\d+\S*, schema version " + version.Groups[1].Value + "$"));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("json")]
    public async Task Every_request_gets_one_access_line_with_the_route_and_not_its_ids_or_token(string format)
    {
        await using var server = await ServerProcess.StartAsync("--db", Path.Combine(dir, "server.db"), "--access-log", "on",
            "--log-format", format, "--trusted-proxy", "127.0.0.1");
        Assert.True(server.ApiBase != null, server.Errors);
        string token = await SignUpAsync(server.ApiBase!);
        string me = ServerFixture.PlayerIdOf(token);
        using (var r = await SendAsync(server.ApiBase!, HttpMethod.Get, "/client/leaderboards/Tavrin.bestScores/find_opponent?first_bound=-25&second_bound=25",
                   ServerFixture.Key, token, tweak: m => m.Headers.Add("X-Forwarded-For", "203.0.113.7")))
            Assert.Equal(200, (int)r.StatusCode);
        using (var r = await SendAsync(server.ApiBase!, HttpMethod.Get, "/client/players/" + me + "/profile", ServerFixture.Key, token))
            Assert.Equal(200, (int)r.StatusCode);
        // This path matches no route, yet it holds the player's id, so it shows that an unknown
        // path is not copied into the log.
        using (await http.GetAsync(server.ApiBase!.Replace("/api/v1", "") + "/no/such/" + me)) { }

        string[] lines = [];
        // Log lines arrive after the response does, so the output is polled for up to 100 times 50
        // ms, about 5 seconds. If four lines have not come by then, the count below fails.
        for (int i = 0; i < 100 && lines.Count(IsAccess) < 4; i++)
        {
            await Task.Delay(50);
            lines = server.Output;
        }
        var access = lines.Where(IsAccess).ToList();
        Assert.Equal(4, access.Count);
        // The token may not appear in any line of output, while the player's id is ruled out only
        // for access lines.
        Assert.All(lines, l => Assert.DoesNotContain(token, l));
        Assert.All(access, l => Assert.DoesNotContain(me, l));

        // The requests were sent one after another, so the lines are expected in that order and
        // can be checked by index.
        var parsed = access.Select(Parse).ToList();
        Assert.Equal(("POST", "/api/v1/signup/anonymous", 200), (parsed[0].Method, parsed[0].Route, parsed[0].Status));
        Assert.Equal(("GET", "/api/v1/client/leaderboards/{leaderboardId}/find_opponent", 200, "203.0.113.7"),
            (parsed[1].Method, parsed[1].Route, parsed[1].Status, parsed[1].Client));
        Assert.Equal(("GET", "/api/v1/client/players/{playerId}/profile", 200, "127.0.0.1"), (parsed[2].Method, parsed[2].Route, parsed[2].Status, parsed[2].Client));
        Assert.Equal(("GET", "unmatched", 404), (parsed[3].Method, parsed[3].Route, parsed[3].Status));
        Assert.All(parsed, p => Assert.InRange(p.Ms, 0, 60_000));
        Assert.All(parsed, p => Assert.InRange(p.At, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1)));
        // In JSON mode the whole output has to be JSON, startup messages included, so that a log
        // collector can parse each line.
        if (format == "json")
            Assert.All(lines.Where(l => l.Length > 0), l => Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(l).RootElement.ValueKind));

        bool IsAccess(string line) => format == "json" ? line.Contains("\"Category\":\"Orvane.Server.Access\"") : line.Contains(" access: ");
    }

    /// <summary>
    /// The common shape of an access line in either format; At is in UTC and Ms is the duration in
    /// milliseconds.
    /// </summary>
    private sealed record AccessLine(DateTime At, string Method, string Route, int Status, double Ms, string Client);

    private static AccessLine Parse(string line)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The format is told from the line itself: a JSON entry starts with a brace, a text line
        // with its timestamp.
        if (line.StartsWith('{'))
        {
            var root = JsonDocument.Parse(line).RootElement;
            var state = root.GetProperty("State");
            // AdjustToUniversal keeps the time in UTC; by default DateTime.Parse would turn it
            // into local time, and the range check against UtcNow would fail in other time zones.
            return new AccessLine(DateTime.Parse(root.GetProperty("Timestamp").GetString()!, inv, System.Globalization.DateTimeStyles.AdjustToUniversal),
                state.GetProperty("Method").GetString()!, state.GetProperty("Route").GetString()!, state.GetProperty("Status").GetInt32(),
                state.GetProperty("Milliseconds").GetDouble(), state.GetProperty("Client").GetString()!);
        }
        var m = Regex.Match(line, @"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z) access: (\S+) (\S+) (\d{3}) (\d+\.\d\d) ms (\S+)$");
        Assert.True(m.Success, line);
        return new AccessLine(DateTime.Parse(m.Groups[1].Value, inv, System.Globalization.DateTimeStyles.AdjustToUniversal), m.Groups[2].Value,
            m.Groups[3].Value, int.Parse(m.Groups[4].Value, inv), double.Parse(m.Groups[5].Value, inv), m.Groups[6].Value);
    }
}
