/*
 * Checks board settings from the command line or file to their effect on a running server. The
 * parsing tests give Program.ParseArguments an argument list and a function in place of the
 * environment, then read the options or the error message. The server tests each start a Boards
 * fixture with settings of their own and look at the stored entries, the API's answers and the web
 * page. The server tests dispose their fixtures in a finally block, so that a failed check leaves
 * no server running.
 */
using Orvane.Server.Hosting;

namespace Orvane.Server.Tests.Operations;

/// <summary>A game's own boards: configured by option or file, today's board as the default, and lowest-first ranking.</summary>
public class BoardConfigurationTests
{
    [Fact]
    public void Without_board_options_the_server_keeps_todays_board()
    {
        // The lookup answers null for each name, so variables set on the machine can't change the
        // result.
        var options = Program.ParseArguments([], _ => null);
        Assert.Equal("Tavrin.bestScores", options.DefaultLeaderboard);
        Assert.Equal(1e6, Assert.Single(options.MaxScores, p => p.Key == "Tavrin.bestScores").Value);
        Assert.Equal("Tavrin.bestScores", options.ComputerPlayersBoard);
        Assert.Equal(["Tavrin.bestScores"], options.VerifiedBoards);
        Assert.Empty(options.LowestFirstBoards);
    }

    [Fact]
    public void Boards_given_replace_the_default_and_max_score_still_changes_one()
    {
        // The first board given becomes the default, although the second has the computer players.
        // --max-score adds a limit to Racer.points and leaves the 600000 of Racer.laps as it is.
        var options = Program.ParseArguments(["--board", "Racer.laps:max=600000:lowest-first", "--board", "Racer.points:computer-players:verified",
            "--max-score", "Racer.points=5000"], _ => null);
        Assert.Equal("Racer.laps", options.DefaultLeaderboard);
        Assert.Equal(new Dictionary<string, double> { ["Racer.laps"] = 600000, ["Racer.points"] = 5000 }, options.MaxScores);
        Assert.Equal(["Racer.laps"], options.LowestFirstBoards);
        Assert.Equal(["Racer.points"], options.VerifiedBoards);
        Assert.Equal("Racer.points", options.ComputerPlayersBoard);

        // A board with no settings gets none: the built-in board's limit, verification and
        // computer players don't carry over to it.
        var none = Program.ParseArguments(["--board", "Quiet.board"], _ => null);
        Assert.Null(none.ComputerPlayersBoard);
        Assert.Empty(none.VerifiedBoards);
        Assert.Empty(none.MaxScores);

        // --verified-boards still names the verified boards exactly, with boards configured or not.
        Assert.Equal(["Other.board"], Program.ParseArguments(["--board", "Racer.points:verified", "--verified-boards", "Other.board"], _ => null).VerifiedBoards);
        Assert.Empty(Program.ParseArguments([], name => name == "ORVANE_VERIFIED_BOARDS" ? "none" : null).VerifiedBoards);
        // Boards on the command line win over the environment's.
        Func<string, string?> env = name => name switch { "ORVANE_VERIFIED_BOARDS" => "none", "ORVANE_BOARDS" => "/no/such/boards.json", _ => null };
        // Both variables are set against the command line: the file does not exist, so reading it
        // would be refused, and "none" would empty the verified boards. The result shows that
        // neither is used.
        Assert.Equal(["Racer.points"], Program.ParseArguments(["--board", "Racer.points:verified"], env).VerifiedBoards);
        // The clash is also found when its two halves come from different options.
        Assert.Contains("cannot be verified", Assert.Throws<ArgumentException>(() =>
            Program.ParseArguments(["--board", "Racer.laps:lowest-first", "--verified-boards", "Racer.laps"], _ => null)).Message);
    }

    [Fact]
    public void A_boards_file_says_the_same_and_an_unknown_member_is_refused()
    {
        string file = Path.Combine(Path.GetTempPath(), "orvane-boards-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            File.WriteAllText(file, """
                {"boards": [
                  {"name": "Racer.laps", "max_score": 600000, "order": "lowest_first"},
                  {"name": "Tavrin.bestScores", "max_score": 1000000, "verified": true, "computer_players": true}
                ]}
                """);
            // Here the file is named by the environment variable, below by --boards, so both ways
            // of giving it are covered.
            var options = Program.ParseArguments([], name => name == "ORVANE_BOARDS" ? file : null);
            Assert.Equal("Racer.laps", options.DefaultLeaderboard);
            Assert.Equal(["Racer.laps"], options.LowestFirstBoards);
            Assert.Equal("Tavrin.bestScores", options.ComputerPlayersBoard);
            Assert.Equal(["Tavrin.bestScores"], options.VerifiedBoards);
            Assert.Equal(1e6, options.MaxScores["Tavrin.bestScores"]);

            File.WriteAllText(file, """{"boards": [{"name": "Racer.laps", "sort": "lowest_first"}]}""");
            Assert.Contains("\"sort\" is not a board setting", Assert.Throws<ArgumentException>(() => Program.ParseArguments(["--boards", file], _ => null)).Message);
            // The text breaks off inside the list, and the parse failure must reach the user as an
            // ArgumentException like the other bad settings.
            File.WriteAllText(file, """{"boards": [{"name": "Racer.laps",""");
            Assert.Contains("not valid JSON", Assert.Throws<ArgumentException>(() => Program.ParseArguments(["--boards", file], _ => null)).Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The second value is a part of the expected message, so rewording a message in the parser can
    /// fail these rows.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--board", "bad name" }, "A board name is")]
    [InlineData(new[] { "--board", "current" }, "A board name is")]
    [InlineData(new[] { "--board", "A.b:max=lots" }, "highest score is a number")]
    [InlineData(new[] { "--board", "A.b:fastest" }, "\"fastest\" is none of these")]
    [InlineData(new[] { "--board", "A.b:lowest-first:computer-players" }, "can be neither verified nor have computer players")]
    [InlineData(new[] { "--board", "A.b:lowest-first:verified" }, "can be neither verified nor have computer players")]
    [InlineData(new[] { "--board", "A.b", "--board", "A.b:max=3" }, "configured twice")]
    [InlineData(new[] { "--board", "A.b:computer-players", "--board", "C.d:computer-players" }, "one board only")]
    [InlineData(new[] { "--board", "A.b", "--boards", "x.json" }, "not both")]
    [InlineData(new[] { "--boards", "/no/such/boards.json" }, "cannot be read")]
    public void Bad_board_settings_are_refused_with_what_to_change(string[] args, string error) =>
        Assert.Contains(error, Assert.Throws<ArgumentException>(() => Program.ParseArguments(args, _ => null)).Message);

    /// <summary>
    /// The changes are applied after the base options, so they win over the fixture's defaults.
    /// Tests create, start and dispose it themselves, since each needs other settings and a class
    /// fixture would be shared.
    /// </summary>
    private sealed class Boards(Action<OrvaneServerOptions> configure) : ServerFixture
    {
        protected override OrvaneServerOptions Options()
        {
            var options = base.Options();
            configure(options);
            return options;
        }
    }

    [Fact]
    public async Task Computer_players_start_only_on_the_board_that_asks_for_them()
    {
        // Other.best is the default board in both runs, so the 40 entries in the first come from
        // ComputerPlayersBoard and not from being the default. With null, no board gets any.
        foreach (var (board, expectOther) in new (string?, bool)[] { ("Other.best", true), (null, false) })
        {
            var server = new Boards(o => { o.ComputerPlayersBoard = board; o.DefaultLeaderboard = "Other.best"; });
            await server.InitializeAsync();
            try
            {
                Assert.Equal(0, await server.Host.Storage.CountEntriesAsync("Tavrin.bestScores", ""));
                Assert.Equal(expectOther ? 40 : 0, await server.Host.Storage.CountEntriesAsync("Other.best", ""));
            }
            finally
            {
                await server.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_lowest_first_board_ranks_and_keeps_each_players_lowest_score_and_shows_it_as_reported()
    {
        const string board = "Racer.laps";
        var server = new Boards(o =>
        {
            o.ComputerPlayersBoard = null;
            o.LowestFirstBoards.Add(board);
            o.MaxScores[board] = 1000;
        });
        await server.InitializeAsync();
        try
        {
            var players = new List<(string Token, string Name)>();
            // The player "better" reports 250, then 180, which replaces it, then 400, which is
            // accepted but changes nothing. That leaves 180, between the 120 of "fast" and the 300
            // of "slow".
            foreach (var (name, scores) in new[] { ("slow", new[] { 300.0 }), ("fast", new[] { 120.0 }), ("better", new[] { 250.0, 180.0, 400.0 }) })
            {
                string token = await server.SignUpAsync();
                // Each report has a new id, so none can be taken for a resend of the one before.
                foreach (var score in scores)
                    Assert.Equal(200, (await server.CallAsync("POST", "/client/leaderboards/" + board + "/report_score", token,
                        new { score, id = Guid.NewGuid().ToString() })).Code);
                players.Add((token, name));
            }
            // Above the board's highest score: refused as on any board.
            var tooHigh = await server.CallAsync("POST", "/client/leaderboards/" + board + "/report_score", players[0].Token, new { score = 1001 });
            Assert.Equal(400, tooHigh.HttpStatus);

            var list = await server.CallAsync("GET", "/client/leaderboards/" + board, players[0].Token);
            var ranked = list.Data.GetProperty("records").EnumerateArray()
                .Select(r => (r.GetProperty("rank").GetInt32(), r.GetProperty("score").GetDouble())).ToList();
            Assert.Equal([(1, 120.0), (2, 180.0), (3, 300.0)], ranked);

            string better = ServerFixture.PlayerIdOf(players[2].Token);
            var own = await server.CallAsync("GET", "/client/leaderboards/" + board + "/players/" + better, players[2].Token);
            Assert.Equal((2, 180.0), (own.Data.GetProperty("record").GetProperty("rank").GetInt32(), own.Data.GetProperty("record").GetProperty("score").GetDouble()));

            // Both bounds are -1, which leaves only the place just ahead. From rank 2 that is rank
            // 1, so the opponent is the player with the lower score, 120.
            var opponent = await server.CallAsync("GET", "/client/leaderboards/" + board + "/find_opponent?first_bound=-1&second_bound=-1", players[2].Token);
            Assert.Equal(120.0, opponent.Data.GetProperty("record").GetProperty("score").GetDouble());

            // The web app's board page shows the scores as reported, best first.
            string page = await server.Http.GetStringAsync(server.Host.BaseAddress + "leaderboards/" + board);
            // The pattern checks that 120 is on the page and keeps its position as at120, so that
            // 180 can be required to come after it.
            Assert.True(page.IndexOf(">120<", StringComparison.Ordinal) is > 0 and var at120 && page.IndexOf(">180<", StringComparison.Ordinal) > at120, page);
            // No text right after a tag may start with a minus sign, so a score shown with its
            // sign turned would fail here.
            Assert.DoesNotContain(">-", page);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
