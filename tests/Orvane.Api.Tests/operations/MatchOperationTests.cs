/*
 * Checks the match calls without a server: a recording transport keeps each call, and the tests
 * answer it by hand with Succeed or Fail. A match score is stored before it is answered, as an
 * entry in the score cache plus a replay under a preference key made of a prefix and the entry's
 * id. The tests follow that pair through success, refusal, lost connection, offline play and a
 * restart, and check that both parts leave together. Cache and ReplayKeys read the preferences
 * afresh at each use, so their place between the steps matters.
 */
using Orvane.Models;
using Valto;

namespace Orvane.Api.Tests.Operations;

/// <summary>Matches: the ticket the backend issues, and match scores that keep their replay through the score cache.</summary>
[Collection(ProcessWideCollection.Name)]
public class MatchOperationTests : ApiTestContext
{
    private readonly List<EmptyResponse> results = new();
    private readonly List<OrvaneError> errors = new();

    /// <summary>
    /// The moves are the same for every score and need not lead to it, since no backend checks the
    /// replay here.
    /// </summary>
    private static ReportMatchScoreRequest MatchScore(double score, string matchId) => new()
    {
        LeaderboardId = "Tavrin.bestScores",
        Score = score,
        MatchId = matchId,
        Replay = new MatchReplay { Moves = [new MatchMove { Move = 2, At = 410 }, new MatchMove { Move = 0, At = 1210 }] },
    };

    /// <summary>
    /// The request must be a ReportMatchScoreRequest at run time, else the cast throws before the
    /// call.
    /// </summary>
    private void Report(ReportScoreRequest request) =>
        OrvaneClientAPI.ReportMatchScore((ReportMatchScoreRequest)request, results.Add, errors.Add);

    private static string Cache => Preferences.GetString(ScoreCache.PreferenceKey, "");

    private static List<string> ReplayKeys() =>
        Preferences.Store.Keys.Where(k => k.StartsWith(ScoreReplayCache.KeyPrefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Start_match_asks_the_search_path_of_its_own_and_reads_the_record_and_the_ticket()
    {
        SignIn();
        StartMatchResult? result = null;
        OrvaneClientAPI.StartMatch(new StartMatchRequest { LeaderboardId = "Tavrin.bestScores", FirstBound = -25, SecondBound = 25 },
            r => result = r, errors.Add);

        var call = Assert.Single(transport.Calls);
        Assert.Equal("/client/leaderboards/Tavrin.bestScores/start_match?first_bound=-25&second_bound=25", call.APIEndpoint);
        Assert.Equal("GET", call.Method);
        RecordingTransport.Succeed(call, """
            {"record":{"player_profile":{"nickname":"Maren","player_id":"p-9"},"rank":3,"score":118},
             "match":{"id":"1767.ab.p-1.mac","seed":"18446744073709551615","expires_at":1768900000,
                      "opponent_replay":{"seed":"42","moves":[{"move":1,"at":300},{"move":3,"at":950}]}}}
            """);

        Assert.Empty(errors);
        Assert.Equal("Maren", result!.Record!.PlayerProfile!.Nickname);
        Assert.Equal(118, result.Record.Score);
        var match = result.Match!;
        Assert.Equal("1767.ab.p-1.mac", match.Id);
        // Above 2^53, which a JSON number would not have carried exactly.
        Assert.True(match.TryGetSeed(out var seed));
        // 18446744073709551615 is 2^64 - 1, the largest ulong, so the whole range of seeds must
        // parse.
        Assert.Equal(ulong.MaxValue, seed);
        Assert.Equal(1768900000, match.ExpiresAt);
        Assert.Equal("42", match.OpponentReplay!.Seed);
        Assert.Equal([(1, 300), (3, 950)], match.OpponentReplay.Moves!.Select(m => (m.Move, m.At)));
    }

    [Fact]
    public void A_match_score_sent_online_carries_its_match_id_and_moves_and_leaves_nothing_behind_once_taken()
    {
        SignIn();
        Report(MatchScore(96, "m-1"));

        var call = Assert.Single(transport.Calls);
        Assert.Equal("/client/leaderboards/Tavrin.bestScores/report_score", call.APIEndpoint);
        var body = BodyOf(call);
        Assert.Contains("\"score\":96", body);
        Assert.Contains("\"match_id\":\"m-1\"", body);
        Assert.Contains("\"moves\":[{\"move\":2,\"at\":410},{\"move\":0,\"at\":1210}]", body);
        // On its way: stored with its replay, so a game killed now still sends both later.
        Assert.Single(ScoreCache.Parse(Cache));
        Assert.Single(ReplayKeys());

        // The answer, not the sending, clears the store: until here both parts were still present.
        RecordingTransport.Succeed(call);
        Assert.Single(results);
        Assert.Equal("", Cache);
        Assert.Empty(ReplayKeys());
    }

    [Fact]
    public void An_offline_match_score_keeps_the_cache_format_and_is_sent_with_its_replay_after_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvane-replays-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Replaces the in-memory preferences with a folder on disk; leaving the block plays
            // the part of closing the game.
            using (Preferences.Isolate(PreferenceStore.InDirectory(dir)))
            {
                SignIn();
                using (Network.Simulate(NetworkReachability.NotReachable)) Report(MatchScore(64, "m-offline"));
                Assert.Empty(transport.Calls);
                // The cache's own text is as it always was; the replay is stored beside it under the entry's id.
                Assert.Matches("^64\\|Tavrin\\.bestScores\\|[0-9a-f-]{36},$", Cache);
                Assert.Equal(ScoreReplayCache.KeyPrefix + ScoreCache.Parse(Cache)[0].Id, Assert.Single(ReplayKeys()));
            }

            // A new start reads the same folder.
            using (Preferences.Isolate(PreferenceStore.InDirectory(dir)))
            {
                // Read before the next report, whose flush would change the cache.
                var cachedId = ScoreCache.Parse(Cache)[0].Id;
                // No new sign-in is needed, as the token was stored in the same folder. This
                // report first sends the cached score, so that one is call 0 and the new one call
                // 1.
                Report(MatchScore(80, "m-online"));

                Assert.Equal(2, transport.Calls.Count);
                var flushed = Assert.IsType<ReportMatchScoreRequest>(transport.Calls[0].APIRequest);
                // The entry found its replay by id and went out as a match report again, with the
                // id it was cached under.
                Assert.Equal((64.0, cachedId, "m-offline"), (flushed.Score, flushed.Id, flushed.MatchId));
                Assert.Equal([(2, 410), (0, 1210)], flushed.Replay!.Moves!.Select(m => (m.Move, m.At)));
                Assert.Contains("\"match_id\":\"m-offline\"", BodyOf(transport.Calls[0]));

                transport.Calls.ForEach(c => RecordingTransport.Succeed(c));
                Assert.Equal(2, results.Count);
                Assert.Equal("", Cache);
                Assert.Empty(ReplayKeys());
            }
        }
        finally
        {
            // A folder that cannot be deleted must not hide the outcome of the test, so an
            // IOException is ignored.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_replay_stays_while_its_score_waits_for_a_resend_and_goes_with_a_refused_score()
    {
        SignIn();
        Report(MatchScore(10, "m-a"));
        Report(MatchScore(20, "m-b"));
        // The second report does not resend the first, still unanswered, so call 0 is m-a and call
        // 1 is m-b.
        Assert.Equal(2, ReplayKeys().Count);

        RecordingTransport.Fail(transport.Calls[0], "ConnectFailure: WebException making http request to: https://api.tavrin.test/x");
        RecordingTransport.Fail(transport.Calls[1],
            "{\"code\":400,\"status\":\"BadRequest\",\"errorCode\":1000,\"errorMessage\":\"The score is not what the replay gives.\"}");

        // The score that could not be sent keeps its replay; the refused one is gone with its replay.
        var left = Assert.Single(ScoreCache.Parse(Cache));
        Assert.Equal(10, left.Score);
        Assert.Equal(ScoreReplayCache.KeyPrefix + left.Id, Assert.Single(ReplayKeys()));

        // The next report first resends what is left: call 2 is the score of 10, ahead of the new
        // 30.
        Report(MatchScore(30, "m-c"));
        var resent = Assert.IsType<ReportMatchScoreRequest>(transport.Calls[2].APIRequest);
        Assert.Equal("m-a", resent.MatchId);
    }

    [Fact]
    public void A_plain_score_is_sent_as_before_and_a_replay_left_without_its_score_is_dropped_at_the_next_send()
    {
        SignIn();
        // No cache entry has the id "gone", so this replay belongs to no score.
        Preferences.SetString(ScoreReplayCache.KeyPrefix + "gone", "{\"match_id\":\"m-x\",\"replay\":null}");
        OrvaneClientAPI.ReportScore(new ReportScoreRequest { LeaderboardId = "Tavrin.bestScores", Score = 12 }, results.Add, errors.Add);

        var sent = Assert.Single(transport.Calls);
        // IsType wants the exact type, so a ReportMatchScoreRequest would fail here.
        Assert.IsType<ReportScoreRequest>(sent.APIRequest);
        Assert.DoesNotContain("match_id", BodyOf(sent));
        // The call has not been answered yet, so the sending itself drops the stray replay.
        Assert.Empty(ReplayKeys());
    }
}
