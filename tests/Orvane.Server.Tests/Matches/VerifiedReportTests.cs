/*
 * Plays matches with ComputerPlayer and reports them over HTTP to a server whose clock the tests
 * control. PlayerWithMatchAsync gives each test a new player and a match issued to that player;
 * Body turns the match into a report, which ReportAsync sends. One test follows an honest report
 * into storage. The other spoils one thing per row, then checks status, error code and named
 * member, and that StandingAsync gives the same score and rank before and after. The server and
 * its clock are shared by the whole class, so a test that moves the clock has to set it back.
 */
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Storage;

namespace Orvane.Server.Tests.Matches;

/// <summary>A server with the default verified boards, on a clock the tests move, so a match can outlive its lifetime.</summary>
public sealed class VerifiedServerFixture : ServerFixture
{
    public HandClock Clock { get; } = new(DateTimeOffset.UtcNow);

    /// <summary>As the server is configured unless told otherwise.</summary>
    protected override HashSet<string> VerifiedBoards => new OrvaneServerOptions().VerifiedBoards;

    /// <summary>
    /// The server gets the very clock object that the tests hold, so setting Clock.Now takes effect
    /// in the running server at once.
    /// </summary>
    protected override OrvaneServerOptions Options()
    {
        var options = base.Options();
        options.Clock = Clock;
        return options;
    }

    public sealed class HandClock(DateTimeOffset start) : TimeProvider
    {
        /// <summary>
        /// Kept as a single long, so that Interlocked can read and write it whole while request
        /// threads ask for the time. Adding to Now is still a read followed by a write, so only one
        /// thread should move the clock.
        /// </summary>
        private long ticks = start.UtcTicks;
        public DateTimeOffset Now { get => new(Interlocked.Read(ref ticks), TimeSpan.Zero); set => Interlocked.Exchange(ref ticks, value.UtcTicks); }
        public override DateTimeOffset GetUtcNow() => Now;
    }
}

/// <summary>
/// Scores on a verified board, through real HTTP: only the replay of a match this server issued to the caller, played
/// to exactly the reported score in a possible time, is stored; every other report is refused with its reason and
/// changes nothing.
/// </summary>
public class VerifiedReportTests(VerifiedServerFixture server) : IClassFixture<VerifiedServerFixture>
{
    private const string Report = "/client/leaderboards/" + PlayedMatch.Board + "/report_score";

    private async Task<(string Token, PlayedMatch Match)> PlayerWithMatchAsync()
    {
        string token = await server.SignUpAsync();
        var match = await PlayedMatch.StartAndPlayAsync(async path => (await server.CallAsync("GET", path, token)).Data);
        // The refusal cases change moves by index, up to moves[3], so a very short match would
        // break them rather than test the server.
        Assert.True(match.Moves.Count >= 8, "a match at a person's pace holds a fair number of moves");
        return (token, match);
    }

    /// <summary>The first move of the match at which some direction would move nothing, and that direction.</summary>
    private static (int Index, int Direction) StillDirection(PlayedMatch match)
    {
        // The position is rebuilt from the seed in the order the rules use: one spawn, then for
        // each move the move itself, EndTurn and the next spawn. The generator is passed by ref so
        // that its state advances; a skipped or extra spawn would give another position from there
        // on.
        var grid = new Tavrin.Rules.Grid();
        var draw = new Tavrin.Rules.SpawnGenerator(match.Seed);
        grid.Spawn(ref draw);
        for (int i = 0; i < match.Moves.Count; i++)
        {
            // Move changes the grid, so each direction is tried on a clone. It returns false when
            // nothing moved, which is what is looked for here.
            for (int d = 0; d < 4; d++)
                if (!grid.Clone().Move((Tavrin.Rules.Direction)d)) return (i, d);
            grid.Move((Tavrin.Rules.Direction)match.Moves[i].Move);
            grid.EndTurn();
            grid.Spawn(ref draw);
        }
        throw new InvalidOperationException("every direction moved something at every move");
    }

    private Task<Reply> ReportAsync(string token, object body) => server.CallAsync("POST", Report, token, body, reportAsSuccess: true);

    private async Task<(double Score, int Rank)> StandingAsync(string token)
    {
        var record = (await server.CallAsync("GET", "/client/leaderboards/" + PlayedMatch.Board + "/players/" + ServerFixture.PlayerIdOf(token), token))
            .Data.GetProperty("record");
        return (record.GetProperty("score").GetDouble(), record.GetProperty("rank").GetInt32());
    }

    [Fact]
    public async Task A_played_match_is_stored_verified_with_its_replay_and_a_resend_counts_once()
    {
        var (token, match) = await PlayerWithMatchAsync();
        string me = ServerFixture.PlayerIdOf(token);

        var first = await ReportAsync(token, match.Body("r-1"));
        // The same report id and match again: the resend is answered with 200 as well, unlike a
        // new report id for a used match, which is refused.
        var again = await ReportAsync(token, match.Body("r-1"));

        Assert.True(first.Code == 200, first.Text);
        Assert.True(again.Code == 200, again.Text);
        var (score, rank) = await StandingAsync(token);
        Assert.Equal(match.Total, score);
        Assert.True(rank > 0);
        Assert.True(await server.Host.Storage.IsScoreVerifiedAsync(PlayedMatch.Board, "", me));
        var replay = (await server.Host.Storage.GetReplayAsync(PlayedMatch.Board, "", me))!;
        Assert.Equal((match.Total, match.Seed.ToString()), (replay.Score, replay.Seed));
        Assert.Equal(match.Moves, ReplayMoves.Parse(replay.Moves));
    }

    public static TheoryData<string, int, int, string?> Refusals => new()
    {
        // why, HTTP status, error code, the member the details name (null: none)
        { "no replay", 400, 1000, "replay" },
        { "a forged score", 400, 1000, "score" },
        { "a score of 1,000,000", 400, 1000, "score" },
        { "an edited move", 400, 1000, "replay" },
        { "a move too soon", 400, 1000, "replay" },
        { "a move after the end", 400, 1000, "replay" },
        { "a null among the moves", 400, 1000, "replay" },
        { "a reused match", 409, 2029, null },
        { "another player's match", 403, 2056, null },
        { "an expired match", 410, 1116, null },
        { "an unknown match", 404, 2018, null },
        { "a match of another board's", 404, 2018, null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_report_that_is_not_a_played_match_of_the_caller_is_refused_and_changes_nothing(string why, int status, int code,
        string? member)
    {
        var (token, match) = await PlayerWithMatchAsync();
        string reporter = token;
        // An honest report with a new id, for the cases that change the reporter or the clock and
        // not the body.
        object body = match.Body("r-" + Guid.NewGuid().ToString("N"));
        // A copy, so that edits leave the list in the match itself untouched.
        var moves = match.Moves.ToList();
        switch (why)
        {
            case "no replay":
                body = new { id = "r-plain", leaderboard_id = PlayedMatch.Board, score = match.Total, sub_section = (string?)null };
                break;
            case "a forged score":
                body = match.Body("r-forged", score: match.Total + 2);
                break;
            case "a score of 1,000,000":
                body = match.Body("r-million", score: 1_000_000);
                break;
            case "an edited move":
                // The total is the first tile and the spawns, whatever the moves, so an edit that still plays is simply
                // another match the player could have played. One that could not: a direction that moves nothing there.
                var (index, still) = StillDirection(match);
                // Only the direction changes and the time stays, so the refusal can't come from
                // the timing.
                moves[index] = (still, moves[index].At);
                body = match.Body("r-edited", moves: moves);
                break;
            case "a move too soon":
                moves[3] = (moves[3].Move, moves[2].At + 50);
                body = match.Body("r-soon", moves: moves);
                break;
            case "a move after the end":
                moves[^1] = (moves[^1].Move, 12_000);
                body = match.Body("r-late", moves: moves);
                break;
            case "a null among the moves":
                // Written out by hand because Body takes a list of tuples, which cannot hold a
                // null.
                body = new { id = "r-null", leaderboard_id = PlayedMatch.Board, score = match.Total, sub_section = (string?)null,
                    match_id = match.MatchId, replay = new { seed = (string?)null, moves = new object?[] { new { move = 0, at = 300 }, null } } };
                break;
            case "a reused match":
                // The first report has to be accepted, or the match would not count as used. The
                // second has another report id, so it is no resend.
                Assert.Equal(200, (await ReportAsync(token, match.Body("r-first"))).Code);
                body = match.Body("r-second");
                break;
            case "another player's match":
                // The body stays the first player's match; only the token that reports it is
                // another's.
                reporter = await server.SignUpAsync();
                break;
            case "an expired match":
                // The clock stood still since the match was issued, so the match is now exactly 14
                // days old, which already counts as expired.
                server.Clock.Now += TimeSpan.FromDays(14);
                break;
            case "an unknown match":
                // The id has the usual four parts and names the caller, so it is refused as
                // unknown and not as another player's.
                body = match.Body("r-unknown", matchId: "1767474000.00000000deadbeef." + ServerFixture.PlayerIdOf(token) + ".AAAAAAAAAAAAAAAAAAAAAA");
                break;
            case "a match of another board's":
                var tickets = server.Host.Services.GetRequiredService<Features.Matches.MatchTickets>();
                // Issued by this server to this caller, so the board is the only thing wrong with
                // it.
                body = match.Body("r-board", matchId: tickets.Issue(ServerFixture.PlayerIdOf(token), "Tavrin.other", "").Id);
                break;
        }
        // Read after the switch, because the reused match stores a score there that belongs to the
        // state before the refused report.
        var before = await StandingAsync(token);
        var beforeOther = await StandingAsync(reporter);
        try
        {
            var reply = await ReportAsync(reporter, body);

            Assert.True(reply.Code == status, why + ": " + reply.Text);
            Assert.Equal(code, reply.ErrorCode);
            Assert.False(string.IsNullOrEmpty(reply.Root.GetProperty("errorMessage").GetString()));
            if (member != null) Assert.True(reply.Root.GetProperty("errorDetails").TryGetProperty(member, out _), reply.Text);
        }
        finally
        {
            // Runs even when an assertion fails, since the next test on the shared server would
            // otherwise start 14 days ahead.
            server.Clock.Now = DateTimeOffset.UtcNow;
        }
        Assert.Equal(before, await StandingAsync(token));
        Assert.Equal(beforeOther, await StandingAsync(reporter));
    }
}
