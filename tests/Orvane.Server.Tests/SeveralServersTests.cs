/*
 * Runs the same server program three times against one PostgreSQL schema and compares what each
 * process answers with the others and with the tables. InitializeAsync starts the processes and
 * DisposeAsync stops them and drops the schema, around each test, so no test sees another's
 * players or boards. The tests call RequireServers first, then sign players up and report scores
 * over HTTP through SignUpAsync and CallAsync. What the API does not show is read from the schema
 * by ReportsStoredAsync and StoredOrderAsync.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Orvane.Server.Storage;
using Tavrin.TestSupport;
using Xunit.Abstractions;

namespace Orvane.Server.Tests;

/// <summary>
/// Three stand-alone server processes on one PostgreSQL database, started at the same moment, as behind a
/// load balancer: they share the generated token secret, every report lands once whichever servers it is
/// sent to, and all three rank the board alike.
/// </summary>
public sealed class SeveralServersTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Key = OrvaneServerOptions.DefaultAnonymousPublishableKey;
    private const string Board = "several";
    /// <summary>
    /// A new name for each test, as xUnit creates the class anew for each; the servers and the
    /// direct SQL reads must all use this one.
    /// </summary>
    private readonly string schema = "t_" + Guid.NewGuid().ToString("N");
    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvane-several-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };
    /// <summary>
    /// Stays empty when PostgreSQL is missing or a start throws, so DisposeAsync can loop over it
    /// in either case.
    /// </summary>
    private ServerProcess[] servers = [];

    /// <summary>
    /// The servers get the same arguments throughout; only the key ring folder can differ, which
    /// the last test uses. Each process may open up to 10 connections, so three take at most 30 of
    /// what PostgreSQL allows.
    /// </summary>
    private string[] Args(string keyRing) =>
        ["--postgres", Requires.PostgresConnectionString + ";Maximum Pool Size=10", "--postgres-schema", schema,
         "--key-ring", keyRing, "--rate-limit", "0", "--signup-limit", "0", "--db", Path.Combine(dir, "unused.db")];

    public async Task InitializeAsync()
    {
        if (Requires.PostgresConnectionString == null) return;
        // No configured secret: the first server to start makes it, the others must find and use the same.
        servers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => ServerProcess.StartAsync(Args(Path.Combine(dir, "keys")))));
    }

    public async Task DisposeAsync()
    {
        // The servers stop before the schema is dropped, so none of them still works on the
        // tables.
        foreach (var s in servers) await s.DisposeAsync();
        http.Dispose();
        if (Requires.PostgresConnectionString != null)
        {
            await using var store = new PostgresOrvaneStorage(Requires.PostgresConnectionString, schema);
            await store.DropSchemaAsync();
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The skip has to come before the check of the servers: without PostgreSQL the array is empty,
    /// and Assert.All passes on an empty array.
    /// </summary>
    private void RequireServers()
    {
        Requires.That(Requires.PostgresConnectionString != null, "PostgreSQL (TAVRIN_TEST_POSTGRES, started by ./run-tests)");
        // A null ApiBase means that the process ended before it listened, so its error output goes
        // into the message.
        Assert.All(servers, s => Assert.True(s.ApiBase != null, "a server did not start: " + s.Errors));
    }

    /// <summary>
    /// The response body is the token itself as plain text, not JSON, so it is returned unchanged.
    /// A fresh device id goes with each sign-up.
    /// </summary>
    private async Task<string> SignUpAsync(ServerProcess server)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.ApiBase + "/signup/anonymous")
        {
            Content = new StringContent("{\"bundle_id\":\"com.tavrin.test\",\"device_id\":\"" + Guid.NewGuid() + "\"}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Publishable-Key", Key);
        using var response = await http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        return body;
    }

    /// <summary>
    /// Fails on any HTTP status outside 2xx and names the server that gave it; the code inside the
    /// JSON body is left to the caller. The token goes under the anonymous header because no player
    /// here signs in further.
    /// </summary>
    private async Task<JsonElement> CallAsync(ServerProcess server, HttpMethod method, string path, string token, object? body = null)
    {
        using var request = new HttpRequestMessage(method, server.ApiBase + path);
        request.Headers.Add("Publishable-Key", Key);
        request.Headers.Add("Anonymous-Authorization", token);
        if (body != null) request.Content = JsonContent.Create(body);
        using var response = await http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, server.ApiBase + path + ": " + text);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [SkippableFact]
    public async Task Tokens_work_on_every_server_reports_sent_to_all_land_once_and_all_rank_alike()
    {
        RequireServers();

        // Six players, signed up two on each server.
        var tokens = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => SignUpAsync(servers[i % 3])));
        var ids = tokens.Select(ServerFixture.PlayerIdOf).ToArray();
        // 6 players times 3 servers make 18 reads, so each token is also used on the two servers
        // that did not issue it.
        foreach (var (token, id) in tokens.Zip(ids))
            foreach (var server in servers)
            {
                var record = await CallAsync(server, HttpMethod.Get, "/client/leaderboards/" + Board + "/players/" + id, token);
                Assert.Equal(200, record.GetProperty("code").GetInt32());
            }

        // Each player's reports, every one sent to all three servers at once (a client retrying elsewhere).
        var scores = new Dictionary<int, double[]>();
        // Player p's best is 10p + 9, so player 5 sends 55, 51 and 59. The ranges of two players
        // do not overlap, which leaves one possible ranking without ties.
        for (int p = 0; p < 6; p++) scores[p] = [10 * p + 5, 10 * p + 1, 10 * p + 9];
        // 18 different reports to 3 servers each make 54 calls at once. The ids report-0 to
        // report-2 are the same for all players, so a repeat must be recognised by player and id
        // together, not by id alone.
        await Task.WhenAll(Enumerable.Range(0, 6).SelectMany(p => scores[p].Select((score, r) => (p, score, r)))
            .SelectMany(x => servers.Select(server => CallAsync(server, HttpMethod.Post, "/client/leaderboards/" + Board + "/report_score",
                tokens[x.p], new { id = "report-" + x.r, leaderboard_id = Board, score = x.score }))));

        // Nine calls per player must leave three rows: more would mean a repeat was stored twice,
        // fewer that players' equal ids were mixed up.
        foreach (var id in ids) Assert.Equal(3, await ReportsStoredAsync(id));
        // The board holds one entry per player, however many reports the player sent.
        await using (var store = new PostgresOrvaneStorage(Requires.PostgresConnectionString!, schema))
            Assert.Equal(6, await store.CountEntriesAsync(Board, ""));

        // The same board, the same ranks, from every server: best scores 59, 49, ... 9.
        var boards = await Task.WhenAll(servers.Select(server =>
            CallAsync(server, HttpMethod.Get, "/client/leaderboards/" + Board + "?limit=10", tokens[0])));
        // Reversing puts player 5 first, so the list runs from (ids[5], 1, 59) down to (ids[0], 6,
        // 9).
        var expected = Enumerable.Range(0, 6).Reverse().Select((p, i) => (ids[p], i + 1, 10.0 * p + 9)).ToArray();
        foreach (var board in boards)
            Assert.Equal(expected, board.GetProperty("data").GetProperty("records").EnumerateArray()
                .Select(r => (r.GetProperty("player_profile").GetProperty("player_id").GetString()!, r.GetProperty("rank").GetInt32(),
                    r.GetProperty("score").GetDouble())).ToArray());
        // The same ranks through the single-player path: player 5 has 6 - 5 = 1, player 0 has 6.
        for (int p = 0; p < 6; p++)
            foreach (var server in servers)
                Assert.Equal(6 - p, (await CallAsync(server, HttpMethod.Get, "/client/leaderboards/" + Board + "/players/" + ids[p], tokens[p]))
                    .GetProperty("data").GetProperty("record").GetProperty("rank").GetInt32());
    }

    [SkippableFact]
    public async Task Reports_spread_over_the_three_servers_reach_every_servers_ranks_in_the_order_the_database_holds()
    {
        RequireServers();
        const string board = "agree";
        var tokens = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => SignUpAsync(servers[i % 3])));
        var ids = tokens.Select(ServerFixture.PlayerIdOf).ToArray();
        // The id is unique per player and round, so none of these reports counts as a repeat of
        // another.
        Task<JsonElement> Report(int server, int player, string id, double score) =>
            CallAsync(servers[server], HttpMethod.Post, "/client/leaderboards/" + board + "/report_score", tokens[player],
                new { id, leaderboard_id = board, score });
        // The limit of 50 is above the 12 players, so the whole board comes back and can be
        // compared with the stored order row by row.
        async Task<(string Id, int Rank, double Score)[]> BoardOf(ServerProcess server) =>
            (await CallAsync(server, HttpMethod.Get, "/client/leaderboards/" + board + "?limit=50", tokens[0]))
            .GetProperty("data").GetProperty("records").EnumerateArray()
            .Select(r => (r.GetProperty("player_profile").GetProperty("player_id").GetString()!, r.GetProperty("rank").GetInt32(),
                r.GetProperty("score").GetDouble())).ToArray();

        // A first score each (three tie groups), then every server reads the board, so all hold its ranks in memory
        // before the rest of the reports come.
        for (int p = 0; p < 12; p++) await Report(p % 3, p, "first", 10 + p % 3);
        // The count also shows that each server already knows the players who reported through the
        // other two.
        foreach (var server in servers) Assert.Equal(12, (await BoardOf(server)).Length);

        // Rounds of reports at once, each player's to another server each round; few distinct scores, so many ties.
        var random = new Random(5);
        // The seed is fixed, so the scores are the same in each run; only the order in which the
        // reports arrive varies.
        for (int round = 0; round < 4; round++)
        {
            // Round 0 gives 20 to 22, round 3 gives 35 to 37. A step of 5 is more than the spread
            // of 2, so each round beats everyone's previous best and all ranks are settled anew.
            var scores = Enumerable.Range(0, 12).Select(_ => 20.0 + 5 * round + random.Next(3)).ToArray();
            // Player 4 reports to servers 1, 2, 0 and 1 in turn, so no server sees all of a
            // player's scores itself.
            await Task.WhenAll(Enumerable.Range(0, 12).Select(p => Report((p + round) % 3, p, "r" + round, scores[p])));
        }
        var answered = Stopwatch.StartNew();
        // Read only after all reports were answered, so the stored order no longer changes while
        // the servers are compared with it.
        var expected = await StoredOrderAsync(board);
        Assert.Equal(12, expected.Length);

        (string, int, double)[][] views;
        // A server may learn of the others' reports a little later, so the boards are polled until
        // all three match in the same pass.
        while (true)
        {
            views = await Task.WhenAll(servers.Select(BoardOf));
            if (views.All(v => v.SequenceEqual(expected))) break;
            // The limit is tested only after a mismatch, so a match that arrives late still
            // passes. The message lists each view as rank and the first six characters of the
            // player id.
            Assert.True(answered.Elapsed < TimeSpan.FromSeconds(10),
                "the servers still rank differently from the database: " + string.Join(" | ", views.Select(v => string.Join(",", v.Select(e => e.Item2 + ":" + e.Item1[..6])))));
            await Task.Delay(10);
        }
        output.WriteLine($"all three servers ranked the board as stored {answered.ElapsedMilliseconds} ms after the last report was answered");
        // Each player's record and its opponent one place up, from every server.
        for (int s = 0; s < 3; s++)
            for (int p = 0; p < 12; p++)
            {
                // The array is in rank order, so the index plus one is the rank.
                int rank = Array.FindIndex(expected, e => e.Id == ids[p]) + 1;
                Assert.Equal(rank, (await CallAsync(servers[s], HttpMethod.Get, "/client/leaderboards/" + board + "/players/" + ids[p], tokens[p]))
                    .GetProperty("data").GetProperty("record").GetProperty("rank").GetInt32());
                // The leader has nobody above, so the search goes one place down instead. With
                // both bounds equal only one place can answer.
                int up = rank == 1 ? 1 : -1;
                var opponent = (await CallAsync(servers[s], HttpMethod.Get,
                    $"/client/leaderboards/{board}/find_opponent?first_bound={up}&second_bound={up}", tokens[p])).GetProperty("data").GetProperty("record");
                // For rank 5, up is -1 and the opponent is expected[3] with rank 4; for rank 1, up
                // is 1 and it is expected[1] with rank 2.
                Assert.Equal((expected[rank + up - 1].Id, rank + up),
                    (opponent.GetProperty("player_profile").GetProperty("player_id").GetString(), opponent.GetProperty("rank").GetInt32()));
            }
    }

    /// <summary>The board as the database orders it: best score, then first to reach it, then player id.</summary>
    private async Task<(string Id, int Rank, double Score)[]> StoredOrderAsync(string board)
    {
        // The search path points at the test's schema, so the query can name its tables without a
        // prefix.
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(Requires.PostgresConnectionString) { SearchPath = schema };
        await using var conn = new Npgsql.NpgsqlConnection(builder.ConnectionString);
        await conn.OpenAsync();
        // The two later sort keys decide between equal scores, so each player has a rank of its
        // own and the comparison has one right answer.
        await using var cmd = new Npgsql.NpgsqlCommand(
            "SELECT player_id, score FROM scores WHERE board = @b AND section = '' ORDER BY score DESC, achieved_at, player_id", conn);
        cmd.Parameters.AddWithValue("b", board);
        // The rank is taken from the rows read so far: the list is empty at the first row, which
        // gets 1.
        var rows = new List<(string, int, double)>();
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) rows.Add((reader.GetString(0), rows.Count + 1, reader.GetDouble(1)));
        return rows.ToArray();
    }

    [SkippableFact]
    public async Task A_server_whose_key_ring_cannot_read_the_shared_secret_refuses_to_start_and_leaves_the_others_working()
    {
        RequireServers();
        string token = await SignUpAsync(servers[0]);
        // Same database and schema but another key folder, so this server finds a stored secret
        // that its own keys cannot open. StartAsync returns normally here, because the process
        // ends without printing an address.
        await using var stranger = await ServerProcess.StartAsync(Args(Path.Combine(dir, "other-keys")));
        Assert.Null(stranger.ApiBase);
        Assert.Equal(1, stranger.ExitCode);
        // Ties the exit to the key ring, since another failed start could also end with code 1.
        Assert.Contains("same key ring", stranger.Errors);
        // The secret was not replaced: tokens from before still act on every server.
        foreach (var server in servers)
            Assert.Equal(200, (await CallAsync(server, HttpMethod.Get, "/client/leaderboards/" + Board + "/players/" +
                ServerFixture.PlayerIdOf(token), token)).GetProperty("code").GetInt32());
    }

    /// <summary>How many reports the player has stored, read straight from the shared schema (the API does not show it).</summary>
    private async Task<long> ReportsStoredAsync(string playerId)
    {
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(Requires.PostgresConnectionString) { SearchPath = schema };
        await using var conn = new Npgsql.NpgsqlConnection(builder.ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FROM score_reports WHERE player_id = @p", conn);
        cmd.Parameters.AddWithValue("p", playerId);
        // COUNT gives one row even when nothing matches, so a player without reports yields 0 and
        // not null.
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }
}
