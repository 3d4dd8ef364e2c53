/*
 * Tests score reporting, ranking and opponent search through the HTTP API, and the rank picking
 * also directly as a function. Apart from one check on the seeded game board, the API tests use a
 * board with a random name, so ranks and counts depend only on what the test itself reports. The
 * larger opponent test fills its board through the host's storage instead of the API, then
 * searches over HTTP.
 */
using Orvane.Server.Features;
using Orvane.Server.Storage;

namespace Orvane.Server.Tests;

/// <summary>Score reports (best kept, repeats ignored, nothing lost under load) and opponent search.</summary>
public class ScoreAndOpponentTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static string Board(string id) => "/client/leaderboards/" + id;

    /// <summary>
    /// Reads the token's own player on the board, so it gives the kept score and not the one last
    /// reported.
    /// </summary>
    private async Task<double> ScoreOfAsync(string board, string token)
    {
        var reply = await server.CallAsync("GET", Board(board) + "/players/" + ServerFixture.PlayerIdOf(token), token);
        return reply.Data.GetProperty("record").GetProperty("score").GetDouble();
    }

    [Fact]
    public async Task A_repeated_report_id_counts_once_and_the_best_score_is_kept()
    {
        string board = "idem-" + Guid.NewGuid().ToString("N")[..8];
        string token = await server.SignUpAsync();
        // Expects code 200 for repeats and lower scores too: a report that changes nothing is
        // still answered as a success.
        async Task Report(string id, double score) =>
            Assert.Equal(200, (await server.CallAsync("POST", Board(board) + "/report_score", token, new { id, score })).Code);

        await Report("r1", 50);
        await Report("r1", 90); // the same report again (a re-send): already done, even with another score
        Assert.Equal(50, await ScoreOfAsync(board, token));
        await Report("r2", 30);
        Assert.Equal(50, await ScoreOfAsync(board, token));
        await Report("r3", 70);
        Assert.Equal(70, await ScoreOfAsync(board, token));
        // After four different outcomes the player must still occupy a single place, not one per
        // report.
        await Report("r3", 70);
        var top = await server.CallAsync("GET", Board(board), token);
        Assert.Single(top.Data.GetProperty("records").EnumerateArray());
    }

    /// <summary>
    /// Mixes contention between players with contention on one player's row: 200 requests run
    /// together, of which 101 belong to the first player.
    /// </summary>
    [Fact]
    public async Task Hundred_parallel_reports_lose_nothing()
    {
        string board = "load-" + Guid.NewGuid().ToString("N")[..8];
        var players = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => server.SignUpAsync()));
        string one = players[0];
        // 100 players at once, and 100 reports of one player at once.
        var calls = players.Select((t, i) => server.CallAsync("POST", Board(board) + "/report_score", t, new { id = "p" + i, score = (double)(i + 1) }))
            .Concat(Enumerable.Range(0, 100).Select(i =>
                server.CallAsync("POST", Board(board) + "/report_score", one, new { id = "same-" + i, score = 1000.0 + i })));
        var replies = await Task.WhenAll(calls);
        Assert.All(replies, r => Assert.True(r.Code == 200, r.Text));

        // The limit lies above the 100 expected records, so a surplus record would show in the
        // count.
        var list = await server.CallAsync("GET", Board(board) + "?limit=200", one);
        var records = list.Data.GetProperty("records").EnumerateArray().ToList();
        Assert.Equal(100, records.Count);
        // The first player's best is 1000 + 99 = 1099, whichever of its parallel reports arrived
        // last.
        Assert.Equal(1099, records[0].GetProperty("score").GetDouble());
        Assert.Equal(ServerFixture.PlayerIdOf(one), records[0].GetProperty("player_profile").GetProperty("player_id").GetString());
        var scores = records.Skip(1).Select(r => r.GetProperty("score").GetDouble()).ToList();
        // Players 1 to 99 reported index + 1, so 2 to 100, listed from the highest down. The score
        // 1 is absent because it was the first player's and was beaten by its own later scores.
        Assert.Equal(Enumerable.Range(2, 99).Reverse().Select(i => (double)i), scores);
        Assert.Equal(Enumerable.Range(1, 100), records.Select(r => r.GetProperty("rank").GetInt32()));
    }

    [Fact]
    public async Task Ranks_follow_offset_and_limit()
    {
        string board = "page-" + Guid.NewGuid().ToString("N")[..8];
        var tokens = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => server.SignUpAsync()));
        // Scores are 10 to 60, so ranks 1 to 6 hold 60, 50, 40, 30, 20, 10; offset 2 with limit 2
        // gives ranks 3 and 4. All six use the report id x, which shows that a repeat is judged
        // per player.
        for (int i = 0; i < tokens.Length; i++)
            await server.CallAsync("POST", Board(board) + "/report_score", tokens[i], new { id = "x", score = 10.0 * (i + 1) });
        var page = await server.CallAsync("GET", Board(board) + "?limit=2&offset=2", tokens[0]);
        var records = page.Data.GetProperty("records").EnumerateArray().ToList();
        Assert.Equal([3, 4], records.Select(r => r.GetProperty("rank").GetInt32()));
        Assert.Equal([40.0, 30.0], records.Select(r => r.GetProperty("score").GetDouble()));
        var mine = await server.CallAsync("GET", Board(board) + "/players/" + ServerFixture.PlayerIdOf(tokens[1]), tokens[1]);
        Assert.Equal(5, mine.Data.GetProperty("record").GetProperty("rank").GetInt32());
        var nobody = await server.SignUpAsync();
        var unranked = await server.CallAsync("GET", Board(board) + "/players/" + ServerFixture.PlayerIdOf(nobody), nobody);
        // A player without a score still gets a record, with rank 0 in place of a position.
        Assert.Equal(0, unranked.Data.GetProperty("record").GetProperty("rank").GetInt32());
    }

    /// <summary>
    /// The bounds are offsets from the caller's rank 50 and may come in either order: -5 and 5 give
    /// ranks 45 to 55, 10 and 20 give 60 to 70.
    /// </summary>
    [Theory]
    [InlineData(-5, 5, 45, 55)]
    [InlineData(5, -5, 45, 55)]
    [InlineData(10, 20, 60, 70)]
    [InlineData(-25, 25, 25, 75)]
    [InlineData(1000, 2000, 100, 100)]   // window beyond the last place: the nearest, the last
    [InlineData(-2000, -1000, 1, 1)]     // window above the first place: the first
    [InlineData(0, 0, 49, 51)]           // only the caller's own rank: a neighbour
    public async Task Opponents_come_from_the_rank_window_or_nearest_to_it(int first, int second, int minRank, int maxRank)
    {
        string board = "opp-" + Guid.NewGuid().ToString("N")[..8];
        string token = await server.SignUpAsync();
        string me = ServerFixture.PlayerIdOf(token);
        // 99 others with scores 1000..10, and the caller at rank 50.
        for (int i = 0; i < 99; i++)
        {
            var p = await server.Host.Storage.CreatePlayerAsync(new NewPlayer("Bot " + i, false));
            // Leaves rank 50 free for the caller: i = 48 gives rank 49 and i = 49 gives rank 51,
            // up to rank 100 for i = 98.
            int rank = i < 49 ? i + 1 : i + 2;
            // The score is computed from the rank, 9,990 for rank 1 down to 9,000 for rank 100, so
            // the check below can derive one from the other.
            await server.Host.Storage.ReportScoreAsync(new ScoreReport(board, "", p.Id, "seed", 10_000 - rank * 10));
        }
        await server.Host.Storage.ReportScoreAsync(new ScoreReport(board, "", me, "mine", 10_000 - 50 * 10));
        // The search may choose differently from call to call, so it is repeated to test more than
        // one choice against the window.
        for (int i = 0; i < 25; i++)
        {
            var reply = await server.CallAsync("GET", Board(board) + "/find_opponent?first_bound=" + first + "&second_bound=" + second, token);
            var record = reply.Data.GetProperty("record");
            Assert.NotEqual(me, record.GetProperty("player_profile").GetProperty("player_id").GetString());
            Assert.InRange(record.GetProperty("rank").GetInt32(), minRank, maxRank);
            Assert.Equal(10_000 - record.GetProperty("rank").GetInt32() * 10, record.GetProperty("score").GetDouble());
        }
    }

    [Fact]
    public async Task A_board_with_nobody_else_has_no_opponent_and_a_new_player_finds_a_seeded_one()
    {
        string board = "alone-" + Guid.NewGuid().ToString("N")[..8];
        string token = await server.SignUpAsync();
        var empty = await server.CallAsync("GET", Board(board) + "/find_opponent?first_bound=-25&second_bound=25", token);
        // The same error code is expected on an empty board and on one that holds only the caller.
        Assert.Equal(2017, empty.ErrorCode);
        await server.CallAsync("POST", Board(board) + "/report_score", token, new { id = "a", score = 12.0 });
        var alone = await server.CallAsync("GET", Board(board) + "/find_opponent?first_bound=-25&second_bound=25", token);
        Assert.Equal(2017, alone.ErrorCode);

        // The game's own board is seeded: a first-time player is matched at once against a computer player.
        var seeded = await server.CallAsync("GET", "/client/leaderboards/Tavrin.bestScores/find_opponent?first_bound=-25&second_bound=25",
            await server.SignUpAsync());
        Assert.Equal(200, seeded.Code);
        Assert.InRange(seeded.Data.GetProperty("record").GetProperty("score").GetDouble(), 20, 300);
    }

    /// <summary>
    /// The cases cover a window inside the board, windows cut off at its ends, an unranked caller
    /// placed one past the last rank (101 of 100), and windows without any usable rank.
    /// </summary>
    [Theory]
    [InlineData(50, true, 100, -5, 5)]
    [InlineData(1, true, 2, -25, 25)]
    [InlineData(101, false, 100, -25, 25)]
    [InlineData(1, true, 100, 0, 0)]
    [InlineData(100, true, 100, 0, 0)]
    [InlineData(3, true, 3, 10, 20)]
    public void Picked_ranks_are_on_the_board_and_never_the_callers(int own, bool ranked, int count, int first, int second)
    {
        var seen = new HashSet<int>();
        // The draw is passed in, which makes the pick repeatable. 200 consecutive draws are far
        // more than the widest window here, 25 ranks, so each rank has its turn.
        for (long draw = 0; draw < 200; draw++)
        {
            int? pick = OpponentSearch.PickRank(own, ranked, count, first, second, draw);
            Assert.NotNull(pick);
            Assert.InRange(pick!.Value, 1, count);
            // An unranked caller holds no place on the board, so there is no own rank to exclude.
            if (ranked) Assert.NotEqual(own, pick.Value);
            seen.Add(pick.Value);
        }
        // Every rank of the window that is not the caller's is reachable.
        var window = Enumerable.Range(1, count)
            .Where(r => r >= own + Math.Min(first, second) && r <= own + Math.Max(first, second) && !(ranked && r == own)).ToHashSet();
        // With bounds 0 and 0, or rank 3 of 3 with 10 to 20, the window is empty; the pick then
        // falls outside it and only the range and own-rank checks apply.
        if (window.Count > 0) Assert.Equal(window, seen);
        // No pick is possible when the caller is alone on the board, nor, below, when the board is
        // empty.
        Assert.Null(OpponentSearch.PickRank(1, true, 1, -25, 25, 0));
        Assert.Null(OpponentSearch.PickRank(1, false, 0, -25, 25, 0));
    }
}
