/*
 * Runs the client library's calls against a real server on loopback, once per transport. The
 * constructor points the shared settings at the fixture's server; each test then picks a
 * transport, signs up or signs in so that the preferences hold a token, and only then makes calls.
 * Calls report through callbacks that arrive while engine frames are stepped, so Await and
 * StepUntil drive the frames until an answer is in. The server and its board are shared by the
 * tests of the class, which is why players are created afresh in each one.
 */
using System.Diagnostics;
using Orvane.Api.Tests.Operations;
using Orvane.Models;
using Valto;

namespace Orvane.Api.Tests.Integration;

/// <summary>The client library against our own backend over loopback HTTP, through both transports.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ClientAgainstServerTests : ApiTestContext, IClassFixture<LoopbackServerFixture>
{
    private const string Board = "Tavrin.bestScores";
    private readonly LoopbackServerFixture server;

    public ClientAgainstServerTests(LoopbackServerFixture server)
    {
        this.server = server;
        // The shared context restores these when the test ends.
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = server.Host.ApiBaseUrl;
        OrvaneSettings.staticSettings.PublishableKey = server.Key;
        OrvaneWebRequest.SkipCertificateValidation();
    }

    /// <summary>
    /// Each inner array is the argument list of one test run, and UseTransport reads the name.
    /// </summary>
    public static IEnumerable<object[]> Transports => [["engine"], ["threaded"]];

    private void UseTransport(string name)
    {
        // Plugins set by an earlier test are dropped first, so that the transport chosen here is
        // the one in use. Only "engine" selects OrvaneEngineHttp; another name gives
        // OrvaneWebRequest.
        PluginManager.Instance.Clear();
        PluginManager.SetPlugin(name == "engine" ? new OrvaneEngineHttp() : new OrvaneWebRequest(), PluginContract.Orvane_Transport);
    }

    private async Task<string> SignUpAsync()
    {
        var token = await server.SignUpAnonymouslyAsync();
        // The token and the player id are stored together because they describe the same player;
        // later calls in the test act as this player.
        Preferences.SetString("token", token);
        Preferences.SetString("currentPlayerId", LoopbackServerFixture.PlayerIdOf(token));
        return token;
    }

    /// <summary>Moves the signed-up player to a named account through the client's own sign-in call.</summary>
    private async Task<string> SignInWithStringAsync(string playerString)
    {
        // The sign-in call is itself made as a signed-up player, so an anonymous token has to be
        // stored before it. Afterwards both preferences are replaced, and the calls that follow
        // act as the named account.
        await SignUpAsync();
        var signedIn = Await<SignInWithStringResult>((ok, fail) =>
            OrvaneClientAPI.SignInWithString(new SignInWithStringRequest { PlayerString = playerString }, ok, fail));
        Assert.False(string.IsNullOrEmpty(signedIn.Token));
        Assert.Equal("Super-Authorization", OrvaneUtil.GetAuthorizationType(signedIn.Token!));
        Preferences.SetString("token", signedIn.Token!);
        Preferences.SetString("currentPlayerId", LoopbackServerFixture.PlayerIdOf(signedIn.Token!));
        return signedIn.Token!;
    }

    /// <summary>Steps frames (real time passes) until <paramref name="done"/> holds; deliveries happen inside these frames.</summary>
    private void StepUntil(Func<bool> done, double seconds = 15)
    {
        // The limit is wall-clock time, not game time: with at least about 2 ms of sleep per turn,
        // 15 seconds allow at most some 7,500 frames, or 125 seconds of game time. The condition
        // is tested before the first frame, so a call that has already answered costs no step.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the calls did not complete in time");
            engine.Step(1f / 60f);
            // Gives the server and the transport's threads time to work between frames.
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs one operation and waits for its single callback.</summary>
    private TResult Await<TResult>(Action<Action<TResult>, Action<OrvaneError>> operation) where TResult : class
    {
        TResult? result = null;
        OrvaneError? error = null;
        // Either callback ends the wait. An error then fails the test with its full report as the
        // message, so the result is not null when it is returned.
        operation(r => result = r, e => error = e);
        StepUntil(() => result != null || error != null);
        Assert.True(error == null, error?.GenerateErrorReport());
        return result!;
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_new_player_finds_an_opponent_reports_a_score_and_sees_it_ranked(string transport)
    {
        UseTransport(transport);
        var token = await SignUpAsync();
        var me = LoopbackServerFixture.PlayerIdOf(token);

        var opponent = Await<FindOpponentResult>((ok, fail) =>
            OrvaneClientAPI.FindOpponent(new FindOpponentRequest { LeaderboardId = Board, FirstBound = -25, SecondBound = 25 }, ok, fail));
        Assert.NotNull(opponent.Record?.PlayerProfile?.Nickname);
        Assert.NotEqual(me, opponent.Record!.PlayerProfile!.PlayerId);

        Await<EmptyResponse>((ok, fail) =>
            OrvaneClientAPI.ReportScore(new ReportScoreRequest { LeaderboardId = Board, Score = 4096 }, ok, fail));

        // No player id is given here, and the answer must be the caller's own record.
        var record = Await<GetPlayerRecordResult>((ok, fail) =>
            OrvaneClientAPI.GetPlayerRecord(new GetPlayerRecordRequest { LeaderboardId = Board }, ok, fail));
        Assert.Equal(4096, record.Record!.Score);
        Assert.Equal(me, record.Record.PlayerProfile!.PlayerId);

        var board = Await<GetLeaderboardResult>((ok, fail) =>
            OrvaneClientAPI.GetLeaderboard(new GetLeaderboardRequest { LeaderboardId = Board, Limit = 100 }, ok, fail));
        Assert.Contains(board.Records!, r => r.PlayerProfile?.PlayerId == me && r.Score == 4096);
        Assert.True(board.Records!.Count >= 40, "the seeded computer players are on the board");
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task State_is_saved_and_read_back(string transport)
    {
        UseTransport(transport);
        await SignUpAsync();
        const string state = "{\"level\":3,\"name\":\"Tess \\u00e9\"}";

        Await<EmptyResponse>((ok, fail) => OrvaneClientAPI.SaveState(new SaveStateRequest { State = state }, ok, fail));
        var read = Await<GetStateResult>((ok, fail) => OrvaneClientAPI.GetState(new GetStateRequest(), ok, fail));

        Assert.Equal(state, read.State);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_clan_is_created_joined_by_invite_and_left(string transport)
    {
        UseTransport(transport);
        // A new GUID gives each run its own founder, who cannot still be in a clan from an earlier
        // run on the shared server.
        await SignInWithStringAsync("founder-" + Guid.NewGuid());
        // The transport in the name keeps the two runs from asking for the same clan name.
        var created = Await<CreateClanResult>((ok, fail) =>
            OrvaneClientAPI.CreateClan(new CreateClanRequest { ClanName = "Sliders " + transport, MemberLimit = 10 }, ok, fail));
        Assert.NotNull(created.Clan?.ClanId);
        Assert.False(string.IsNullOrEmpty(created.Clan!.InviteCode));

        // A second player joins with the invite code, then leaves again.
        var second = await SignInWithStringAsync("joiner-" + Guid.NewGuid());
        Await<JoinClanResult>((ok, fail) => OrvaneClientAPI.JoinClan(new JoinClanRequest { InviteCode = created.Clan.InviteCode }, ok, fail));
        var current = Await<GetCurrentClanResult>((ok, fail) => OrvaneClientAPI.GetCurrentClan(new GetCurrentClanRequest { ClanMemberLimit = 10 }, ok, fail));
        Assert.Equal(created.Clan.ClanId, current.Clan?.ClanId);

        Await<LeaveClanResult>((ok, fail) => OrvaneClientAPI.LeaveClan(new LeaveClanRequest(), ok, fail));
        // The caller has left by now, so the clan is looked up by its id rather than as the
        // current clan. A missing member list counts as empty in the check below.
        var clan = Await<GetClanResult>((ok, fail) => OrvaneClientAPI.GetClan(new GetClanRequest { ClanId = created.Clan.ClanId, ClanMemberLimit = 10 }, ok, fail));
        Assert.DoesNotContain(clan.Clan!.Members ?? [], m => m.PlayerProfile?.PlayerId == LoopbackServerFixture.PlayerIdOf(second));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task An_offline_report_is_flushed_by_the_next_online_one_and_counted_once(string transport)
    {
        UseTransport(transport);
        var token = await SignUpAsync();
        var me = LoopbackServerFixture.PlayerIdOf(token);
        var done = 0;
        var errors = new List<OrvaneError>();

        // Only this one call is made offline. The score must be in the cache as soon as the block
        // ends, before any frame is stepped.
        using (Network.Simulate(NetworkReachability.NotReachable))
            OrvaneClientAPI.ReportScore(new ReportScoreRequest { LeaderboardId = Board, Score = 7777 }, _ => done++, errors.Add);
        Assert.NotEqual("", Preferences.GetString("cachedScores"));

        OrvaneClientAPI.ReportScore(new ReportScoreRequest { LeaderboardId = Board, Score = 12 }, _ => done++, errors.Add);
        // Waits for two outcomes, one for each score, whether they succeed or fail; the next line
        // then rules out failures.
        StepUntil(() => done + errors.Count == 2);
        Assert.Empty(errors);
        Assert.Equal("", Preferences.GetString("cachedScores"));

        var board = Await<GetLeaderboardResult>((ok, fail) =>
            OrvaneClientAPI.GetLeaderboard(new GetLeaderboardRequest { LeaderboardId = Board, Limit = 200 }, ok, fail));
        // One row for the player, holding 7777 although 12 was reported later: the board keeps the
        // better score.
        var mine = Assert.Single(board.Records!, r => r.PlayerProfile?.PlayerId == me);
        Assert.Equal(7777, mine.Score);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_score_whose_call_finds_no_server_goes_back_to_the_cache_and_out_with_the_next_report(string transport)
    {
        UseTransport(transport);
        var token = await SignUpAsync();
        var me = LoopbackServerFixture.PlayerIdOf(token);
        var errors = new List<OrvaneError>();

        // Reachable by the device's account, but nothing listens at the address: a transport failure.
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = "http://127.0.0.1:1/api/v1";
        OrvaneClientAPI.ReportScore(new ReportScoreRequest { LeaderboardId = Board, Score = 8888 }, _ => { }, errors.Add);
        StepUntil(() => errors.Count == 1);
        // By the time the error callback has run, the score must be back in the cache, or it would
        // be lost if the game ended now.
        var kept = Assert.Single(ScoreCache.Parse(Preferences.GetString("cachedScores")));
        Assert.Equal(8888, kept.Score);

        OrvaneSettings.staticSettings.ProductionEnvironmentURL = server.Host.ApiBaseUrl;
        var done = 0;
        OrvaneClientAPI.ReportScore(new ReportScoreRequest { LeaderboardId = Board, Score = 3 }, _ => done++, errors.Add);
        // One error is already counted, so two more outcomes are awaited. The first report's
        // success handler counts nothing, so both successes come through the second report's
        // handler: 1 error + 2 successes = 3, for the scores 3 and 8888.
        StepUntil(() => done + errors.Count == 3);
        Assert.Single(errors);
        Assert.Equal("", Preferences.GetString("cachedScores"));

        var record = Await<GetPlayerRecordResult>((ok, fail) =>
            OrvaneClientAPI.GetPlayerRecord(new GetPlayerRecordRequest { LeaderboardId = Board, PlayerId = me }, ok, fail));
        // 8888 outranks the 3 sent along with it, which proves that the cached score reached the
        // server.
        Assert.Equal(8888, record.Record!.Score);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_score_refused_with_a_bare_http_status_is_dropped_with_one_error_line(string transport)
    {
        UseTransport(transport);
        await SignUpAsync();
        var errors = new List<OrvaneError>();
        using var log = Log.Capture();

        // A wrong base path: the server answers with a bare 404, no envelope, however often the score is sent.
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = server.Host.ApiBaseUrl.Replace("/api/v1", "/wrong/api/v1");
        OrvaneClientAPI.ReportScore(new ReportScoreRequest { LeaderboardId = Board, Score = 4444 }, _ => { }, errors.Add);
        StepUntil(() => errors.Count == 1);

        // Unlike a failed connection, an HTTP answer means the server was reached and refused the
        // score. Keeping it would send it again with each later report and be refused each time.
        Assert.Equal("", Preferences.GetString("cachedScores"));
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("was refused")).Message;
        Assert.Contains("HTTP 404", line);
    }
}
