/*
 * Runs the library's match calls against a live loopback server, over each of two real transports.
 * Each test picks its transport, signs up a fresh player, gets a match with PlayMatch and reports
 * its score, then reads the stored best back from the server with BestOf. Await and StepUntil make
 * the callback calls blocking by stepping the engine until an answer arrives. The base class has
 * already set a recording transport and a fake address, so the constructor and UseTransport must
 * replace both before the first call.
 */
using System.Diagnostics;
using Orvane.Api.Tests.Operations;
using Orvane.Models;
using Tavrin.Rules;
using Valto;

namespace Orvane.Api.Tests.Integration;

/// <summary>
/// The library's match calls against our backend as it starts by default, whose game board takes a score only with
/// the replay of a match it issued: a match played by the rules is taken, also when it was cached offline first.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class MatchesAgainstServerTests : ApiTestContext, IClassFixture<VerifiedLoopbackServerFixture>
{
    private const string Board = "Tavrin.bestScores";
    private readonly VerifiedLoopbackServerFixture server;

    public MatchesAgainstServerTests(VerifiedLoopbackServerFixture server)
    {
        this.server = server;
        // The base constructor has already saved the earlier settings and put in its own, so these
        // override its fake address and key, and its Dispose still restores the earlier values.
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = server.Host.ApiBaseUrl;
        OrvaneSettings.staticSettings.PublishableKey = server.Key;
        OrvaneWebRequest.SkipCertificateValidation();
    }

    public static IEnumerable<object[]> Transports => [["engine"], ["threaded"]];

    private void UseTransport(string name)
    {
        // Drops the recording transport set by the base constructor, which would keep the calls
        // from reaching the server.
        PluginManager.Instance.Clear();
        PluginManager.SetPlugin(name == "engine" ? new OrvaneEngineHttp() : new OrvaneWebRequest(), PluginContract.Orvane_Transport);
    }

    private async Task<string> SignUpAsync()
    {
        var token = await server.SignUpAnonymouslyAsync();
        Preferences.SetString("token", token);
        Preferences.SetString("currentPlayerId", LoopbackServerFixture.PlayerIdOf(token));
        return LoopbackServerFixture.PlayerIdOf(token);
    }

    private void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The limit counts real time, while each pass moves the engine 1/60 s and sleeps only
            // 2 ms to leave room for the network.
            if (clock.Elapsed.TotalSeconds > 15) throw new TimeoutException("the calls did not complete in time");
            engine.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Null means no answer yet, hence the class constraint; an error fails the test with its
    /// report.
    /// </summary>
    private TResult Await<TResult>(Action<Action<TResult>, Action<OrvaneError>> operation) where TResult : class
    {
        TResult? result = null;
        OrvaneError? error = null;
        operation(r => result = r, e => error = e);
        StepUntil(() => result != null || error != null);
        Assert.True(error == null, error?.GenerateErrorReport());
        return result!;
    }

    /// <summary>A match started through the library and played by the rules from its seed, as the report carries it.</summary>
    private ReportMatchScoreRequest PlayMatch(ulong style)
    {
        var started = Await<StartMatchResult>((ok, fail) =>
            OrvaneClientAPI.StartMatch(new StartMatchRequest { LeaderboardId = Board, FirstBound = -25, SecondBound = 25 }, ok, fail));
        Assert.NotNull(started.Record?.PlayerProfile?.Nickname);
        var ticket = started.Match!;
        Assert.True(ticket.TryGetSeed(out var seed));
        // The seeded computer players come with their own replay, which plays to the score their record shows.
        var theirs = started.Match!.OpponentReplay!;
        Assert.True(MatchTicket.TryParseSeed(theirs.Seed, out var theirSeed));
        // Moves travel as plain numbers, so the cast relies on the values of Direction; the report
        // below casts back the same way.
        var theirMoves = theirs.Moves!.Select(m => new ReplayMove((Direction)m.Move, m.At)).ToArray();
        Assert.True(ReplayCheck.Verify(theirSeed, theirMoves, started.Record!.Score).IsOk);

        var played = ComputerPlayer.Play(seed, new ComputerSkill(380, 0.7), style);
        return new ReportMatchScoreRequest
        {
            LeaderboardId = Board,
            Score = played.Total,
            MatchId = ticket.Id,
            Replay = new MatchReplay { Moves = played.Moves.Select(m => new MatchMove { Move = (int)m.Direction, At = m.AtMs }).ToList() },
        };
    }

    private double BestOf(string me) => Await<GetPlayerRecordResult>((ok, fail) =>
        OrvaneClientAPI.GetPlayerRecord(new GetPlayerRecordRequest { LeaderboardId = Board, PlayerId = me }, ok, fail)).Record!.Score;

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_played_match_is_taken_and_a_plain_score_is_refused_and_not_kept(string transport)
    {
        UseTransport(transport);
        var me = await SignUpAsync();

        var report = PlayMatch(1);
        Await<EmptyResponse>((ok, fail) => OrvaneClientAPI.ReportMatchScore(report, ok, fail));
        Assert.Equal(report.Score, BestOf(me));

        OrvaneError? refused = null;
        // If this score were taken, refused would stay null and the wait would end in the timeout;
        // if it were kept, 999,999 would show as the new best.
        OrvaneClientAPI.ReportScore(new ReportScoreRequest { LeaderboardId = Board, Score = 1_000_000 - 1 }, _ => { }, e => refused = e);
        StepUntil(() => refused != null);
        Assert.Equal(OrvaneErrorCode.InvalidParams, refused!.Error);
        Assert.Equal("", Preferences.GetString(ScoreCache.PreferenceKey));
        Assert.Equal(report.Score, BestOf(me));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_match_score_made_offline_is_sent_with_its_replay_by_the_next_report_and_taken(string transport)
    {
        UseTransport(transport);
        var me = await SignUpAsync();
        // Both matches are started online, since a ticket comes from the server; only the first
        // report is made offline.
        var offline = PlayMatch(2);
        var online = PlayMatch(3);
        var done = 0;
        var errors = new List<OrvaneError>();

        using (Network.Simulate(NetworkReachability.NotReachable)) OrvaneClientAPI.ReportMatchScore(offline, _ => done++, errors.Add);
        OrvaneClientAPI.ReportMatchScore(online, _ => done++, errors.Add);
        // Counting errors too lets a refusal end the wait, so that the next check prints its
        // report.
        StepUntil(() => done + errors.Count == 2);

        Assert.True(errors.Count == 0, string.Join("\n", errors.Select(e => e.GenerateErrorReport())));
        Assert.Equal("", Preferences.GetString(ScoreCache.PreferenceKey));
        Assert.DoesNotContain(Preferences.Store.Keys, k => k.StartsWith(ScoreReplayCache.KeyPrefix, StringComparison.Ordinal));
        // With scores of 300 offline and 200 online the best must be 300, which shows the cached
        // score arrived as well.
        Assert.Equal(Math.Max(offline.Score, online.Score), BestOf(me));
    }
}
