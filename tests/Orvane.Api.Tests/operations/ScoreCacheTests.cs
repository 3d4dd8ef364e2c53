/*
 * Checks that a reported score stays in the stored text until a reply settles it, and that this
 * text reads back as it was written. An offline report only stores its score; an online one sends
 * the stored entries in order and then its own. The tests complete the captured calls by hand
 * through RecordingTransport, which lets them choose the order and kind of the replies. A success
 * or a refusal removes the entry, while a transport failure or a transient status keeps it for the
 * next report, under the same id. Tests that expect a score to be sent or stored sign in first.
 */
using System.Globalization;
using Orvane.Models;
using Valto;

namespace Orvane.Api.Tests.Operations;

[Collection(ProcessWideCollection.Name)]
public class ScoreCacheTests : ApiTestContext
{
    private readonly List<EmptyResponse> results = new();
    private readonly List<OrvaneError> errors = new();

    /// <summary>
    /// Builds a new request for each call, so scores reported through here never share a record.
    /// Both lists gather the outcomes of all reports in a test, whichever call they belong to.
    /// </summary>
    private void Report(double score, string? leaderboard = "Tavrin.bestScores") =>
        OrvaneClientAPI.ReportScore(new ReportScoreRequest { LeaderboardId = leaderboard, Score = score }, results.Add, errors.Add);

    /// <summary>
    /// Reads the raw stored text anew at each use, so it shows the state at that moment. An entry
    /// has the form score|leaderboard|id and is closed by a comma.
    /// </summary>
    private static string Cache => Preferences.GetString("cachedScores", "");

    [Fact]
    public void An_offline_report_is_cached_without_any_callback()
    {
        SignIn();
        // Stays in force to the end of the method; tests that go online again use a using block
        // instead.
        using var offline = Network.Simulate(NetworkReachability.NotReachable);
        using var log = Log.Capture();

        Report(512);

        Assert.Empty(transport.Calls);
        // The anchors make this the whole text: one entry with the score, the leaderboard, a
        // lower-case GUID as id, and the closing comma.
        Assert.Matches("^512\\|Tavrin\\.bestScores\\|[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12},$", Cache);
        Assert.Contains(log.Lines, l => l.Message == "[Orvane] Offline and can't submit score. Saving data locally to report when online again.");
        Assert.Empty(results);
        Assert.Empty(errors);
    }

    [Fact]
    public void Three_offline_reports_then_one_online_send_four_posts_in_stored_order()
    {
        SignIn();
        using (Network.Simulate(NetworkReachability.NotReachable))
        {
            Report(10); Report(20); Report(30);
        }
        // Read before the online report, because the flush must send the stored ids and not make
        // new ones.
        var cachedIds = ScoreCache.Parse(Cache).Select(e => e.Id).ToList();

        Report(40);

        Assert.Equal(4, transport.Calls.Count);
        var sent = transport.Calls.Select(c => (ReportScoreRequest)c.APIRequest!).ToList();
        Assert.Equal(new double[] { 10, 20, 30, 40 }, sent.Select(r => r.Score));
        Assert.Equal(cachedIds, sent.Take(3).Select(r => r.Id));
        Assert.All(transport.Calls, c => Assert.Equal("/client/leaderboards/Tavrin.bestScores/report_score", c.APIEndpoint));

        // Until its reply comes, every score is still stored, the new one last.
        Assert.Equal(new double[] { 10, 20, 30, 40 }, ScoreCache.Parse(Cache).Select(e => e.Score));

        // Each success removes its own entry, so four replies empty the text. The offline reports
        // gave no callback of their own; their results arrive through the report that flushed
        // them.
        transport.Calls.ForEach(c => RecordingTransport.Succeed(c));
        Assert.Equal(4, results.Count);
        Assert.Equal("", Cache);
    }

    [Fact]
    public void A_report_without_a_leaderboard_goes_to_current_and_says_so()
    {
        SignIn();
        using var log = Log.Capture();
        Report(5, leaderboard: null);
        Assert.Equal("/client/leaderboards/current/report_score", Assert.Single(transport.Calls).APIEndpoint);
        Assert.Contains(log.Lines, l => l.Message == "[Orvane] LeaderboardId not set. Using your default leaderboard.");
    }

    [Fact]
    public void Entries_that_fail_by_transport_go_back_and_refused_ones_do_not()
    {
        SignIn();
        using (Network.Simulate(NetworkReachability.NotReachable))
        {
            Report(10); Report(20);
        }
        // Index 0 belongs to score 10 and index 1 to score 20, in stored order.
        var ids = ScoreCache.Parse(Cache).Select(e => e.Id).ToList();
        Report(30);
        Assert.Equal(3, transport.Calls.Count);
        var current = (ReportScoreRequest)transport.Calls[2].APIRequest!;

        // 10: no connection; 20: refused by the backend; 30: HTTP error status.
        RecordingTransport.Fail(transport.Calls[0], "ConnectFailure: WebException making http request to: https://api.tavrin.test/x");
        // This is a readable envelope with code 400, so the backend did answer and the score is
        // dropped. A plain text also becomes an error with HttpCode 400, as for score 30 below, so
        // that number alone cannot tell a refusal from a failed transport.
        RecordingTransport.Fail(transport.Calls[1], "{\"code\":400,\"status\":\"BadRequest\",\"errorCode\":1000,\"errorMessage\":\"bad score\"}");
        RecordingTransport.Fail(transport.Calls[2], "Unhandled exception in ProcessHttpResponse : https://api.tavrin.test/x");

        Assert.Equal(3, errors.Count);
        var kept = ScoreCache.Parse(Cache);
        Assert.Equal(new double[] { 10, 30 }, kept.Select(e => e.Score));
        // A kept entry must hold its id, so that a score sent again can be recognised as the same
        // report.
        Assert.Equal(ids[0], kept[0].Id);
        Assert.Equal(current.Id, kept[1].Id);

        // The next online report sends exactly those again.
        transport.Calls.Clear();
        // The recorded calls were cleared just before, so the list shows only what this report
        // sends: the two kept entries and then its own. The refused 20 must not come back.
        Report(40);
        Assert.Equal(new double[] { 10, 30, 40 }, transport.Calls.Select(c => ((ReportScoreRequest)c.APIRequest!).Score));
    }

    // Every call asks for errors as successful replies, so the backend's own failures arrive as envelopes too.
    [Theory]
    [InlineData(500, true)]   // the backend failed (its storage, say): not taken, so kept
    [InlineData(503, true)]
    [InlineData(429, true)]   // asked to slow down
    [InlineData(408, true)]
    [InlineData(400, false)]  // refused: invalid report
    [InlineData(401, false)]
    [InlineData(404, false)]  // no such leaderboard
    public void An_envelope_error_keeps_the_score_only_when_the_backend_could_not_take_it(int code, bool kept)
    {
        SignIn();
        Report(64);
        var sent = (ReportScoreRequest)Assert.Single(transport.Calls).APIRequest!;

        // The status is set inside the envelope text, so it reaches the cache through the parsed
        // error and not as an HTTP status of the reply.
        RecordingTransport.Fail(transport.Calls[0], "{\"code\":" + code + ",\"status\":\"x\",\"errorCode\":1000,\"errorMessage\":\"no\"}");

        Assert.Equal(code, Assert.Single(errors).HttpCode);
        var cache = ScoreCache.Parse(Cache);
        // Comparing the id as well as the score proves that the entry kept is the one that was
        // sent, not a new one with the same score.
        if (kept) Assert.Equal((64d, sent.Id), (Assert.Single(cache).Score, cache[0].Id));
        else Assert.Empty(cache);
    }

    // A proxy or a wrong base path answers with a bare HTTP status; the body is not read.
    [Theory]
    [InlineData(400, false)]
    [InlineData(401, false)]
    [InlineData(403, false)]
    [InlineData(404, false)]
    [InlineData(408, true)]
    [InlineData(429, true)]
    [InlineData(500, true)]
    [InlineData(502, true)]
    public void A_plain_http_error_status_keeps_the_score_only_when_it_is_transient(int status, bool kept)
    {
        SignIn();
        using var log = Log.Capture();
        Report(64);
        var sent = (ReportScoreRequest)Assert.Single(transport.Calls).APIRequest!;

        // Sets ReplyErrorStatus on the call before the error is made, so the status comes from the
        // reply and no envelope is involved.
        RecordingTransport.FailWithHttpStatus(transport.Calls[0], status);

        Assert.Single(errors);
        var cache = ScoreCache.Parse(Cache);
        // A dropped score is lost for good, so it must leave an error line in the log; a kept one
        // must not, as it will be sent again.
        var dropLines = log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains("was refused")).ToList();
        if (kept)
        {
            Assert.Equal((64d, sent.Id), (Assert.Single(cache).Score, cache[0].Id));
            Assert.Empty(dropLines);
        }
        else
        {
            Assert.Empty(cache);
            var line = Assert.Single(dropLines).Message;
            Assert.StartsWith("[Orvane] The score 64 for leaderboard \"Tavrin.bestScores\"", line);
            Assert.Contains("HTTP " + status, line);
        }
    }

    [Fact]
    public void A_second_report_while_the_first_is_on_its_way_sends_each_stored_score_once()
    {
        SignIn();
        using (Network.Simulate(NetworkReachability.NotReachable)) Report(10);
        // Being online, this report flushes the stored 10 before it sends 20, which makes two
        // calls.
        Report(20);
        Assert.Equal(2, transport.Calls.Count);

        // 10 and 20 await their replies; only the new score goes out.
        Report(30);
        // All three scores are still in the stored text here, so the text alone cannot decide what
        // to send. Entries on their way have to be told apart from waiting ones, or 10 and 20
        // would go out twice.
        Assert.Equal(new double[] { 10, 20, 30 }, transport.Calls.Select(c => ((ReportScoreRequest)c.APIRequest!).Score));

        // 20 comes back unsent: the next report sends it again, with its id, while 10 and 30 are still on their way.
        RecordingTransport.Fail(transport.Calls[1], "Timeout: WebException making http request to: https://api.tavrin.test/x");
        Report(40);
        Assert.Equal(new double[] { 10, 20, 30, 20, 40 }, transport.Calls.Select(c => ((ReportScoreRequest)c.APIRequest!).Score));
        // Index 1 is the first sending of 20 and index 3 the second; the id must be the same in
        // both.
        Assert.Equal(((ReportScoreRequest)transport.Calls[1].APIRequest!).Id, ((ReportScoreRequest)transport.Calls[3].APIRequest!).Id);

        // Index 1 has already been completed by its failure, so it is left out. The other four
        // calls give four results, one for each of 10, 20, 30 and 40.
        foreach (var call in transport.Calls.Where((_, i) => i != 1)) RecordingTransport.Succeed(call);
        Assert.Equal("", Cache);
        Assert.Equal(4, results.Count);
    }

    [Fact]
    public void A_leaderboard_id_with_separators_survives_the_cache_and_is_sent_as_it_was()
    {
        SignIn();
        // Holds both separators, a literal %2C and a lone percent sign, so a wrong escape or a
        // double unescape would change it.
        const string odd = "week,1|b%2C 100%";
        using (Network.Simulate(NetworkReachability.NotReachable)) Report(5, odd);
        var entry = Assert.Single(ScoreCache.Parse(Cache));
        Assert.Equal((5d, odd), (entry.Score, entry.LeaderboardId));
        // The comma becomes %2C, the bar %7C and each percent sign %25, so the literal %2C is
        // stored as %252C. The space stays as it is.
        Assert.StartsWith("5|week%2C1%7Cb%252C 100%25|", Cache);

        Report(6, odd);
        Assert.Equal(2, transport.Calls.Count);
        // Checks the request records for both the flushed entry and the new one: escaping belongs
        // to the stored text and must not leak into what is sent.
        Assert.All(transport.Calls, c => Assert.Equal(odd, ((ReportScoreRequest)c.APIRequest!).LeaderboardId));
        Assert.Equal(entry.Id, ((ReportScoreRequest)transport.Calls[0].APIRequest!).Id);
    }

    [Fact]
    public void A_reply_that_comes_after_the_caller_reused_its_record_keeps_what_was_sent()
    {
        SignIn();
        var request = new ReportScoreRequest { LeaderboardId = "Tavrin.bestScores", Score = 100 };
        OrvaneClientAPI.ReportScore(request, results.Add, errors.Add);
        // The id is read before the record is changed, since request.Id holds something else by
        // the time the reply comes.
        var sentId = request.Id;
        request.Score = 5;
        request.Id = "other";

        RecordingTransport.Fail(transport.Calls[0], "Timeout: WebException making http request to: https://api.tavrin.test/x");

        var entry = Assert.Single(ScoreCache.Parse(Cache));
        // Expects 100 and the first id, not 5 and "other": what is kept has to come from values
        // taken when the report was made, not from the caller's record.
        Assert.Equal((100d, sentId), (entry.Score, entry.Id));
    }

    [Fact]
    public void Without_a_publishable_key_the_flush_throws_and_the_cache_keeps_every_entry()
    {
        SignIn();
        using (Network.Simulate(NetworkReachability.NotReachable))
        {
            Report(10); Report(20);
        }
        var before = Cache;
        // Cleared only after the two offline reports, so the cache already holds entries when the
        // flush meets the missing key.
        OrvaneSettings.staticSettings.PublishableKey = null;

        Assert.Throws<OrvaneException>(() => Report(30));

        // Compares whole entries, ids included. The score 30 must not appear either, as its report
        // threw before anything was sent.
        Assert.Equal(ScoreCache.Parse(before), ScoreCache.Parse(Cache));
        Assert.Empty(transport.Calls);
    }

    [Fact]
    public void A_report_made_from_an_error_callback_sends_the_entry_put_back_and_loses_nothing()
    {
        SignIn();
        using (Network.Simulate(NetworkReachability.NotReachable)) Report(10);
        var reportedAgain = false;
        OrvaneClientAPI.ReportScore(new ReportScoreRequest { LeaderboardId = "Tavrin.bestScores", Score = 20 }, results.Add, e =>
        {
            errors.Add(e);
            // Lets the callback report only once, so a further failure would be recorded without
            // starting another report.
            if (reportedAgain) return;
            reportedAgain = true;
            Report(30);
        });
        Assert.Equal(2, transport.Calls.Count);

        // This call carries the stored 10, yet its failure runs the callback given with 20,
        // because the report that flushed an entry also receives its outcome. The entry must be
        // back in the cache before that callback runs, or the nested report would not find it.
        RecordingTransport.Fail(transport.Calls[0], "ConnectFailure: WebException making http request to: https://api.tavrin.test/x");

        // The nested report flushed the entry that had just gone back, then sent its own score.
        Assert.Equal(new double[] { 10, 20, 10, 30 }, transport.Calls.Select(c => ((ReportScoreRequest)c.APIRequest!).Score));
        Assert.Equal(((ReportScoreRequest)transport.Calls[0].APIRequest!).Id, ((ReportScoreRequest)transport.Calls[2].APIRequest!).Id);
        // Each score stays stored, once, until its own reply settles it.
        Assert.Equal(new double[] { 10, 20, 30 }, ScoreCache.Parse(Cache).Select(e => e.Score));
        // The first call has already failed; the remaining three carry 20, 10 again and 30, and
        // their replies empty the cache.
        transport.Calls.Skip(1).ToList().ForEach(c => RecordingTransport.Succeed(c));
        Assert.Equal("", Cache);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void The_device_culture_changes_nothing_in_the_stored_text(string culture)
    {
        SignIn();
        var previous = CultureInfo.CurrentCulture;
        // Both cultures write a decimal comma. A score stored as "1234,5" would be cut in two,
        // because the comma closes an entry.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using (Network.Simulate(NetworkReachability.NotReachable))
            {
                Report(1234.5);
                Report(512);
            }
            var entries = ScoreCache.Parse(Cache);
            Assert.StartsWith("1234.5|Tavrin.bestScores|", Cache);
            Assert.Equal(new[] { 1234.5, 512 }, entries.Select(e => e.Score));

            Report(1);
            Assert.Equal(new[] { 1234.5, 512, 1 }, transport.Calls.Select(c => ((ReportScoreRequest)c.APIRequest!).Score));
        }
        finally
        {
            // Put back even when an assertion fails, so the changed culture does not reach code
            // that runs later on this thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("", new double[0], 0)]
    [InlineData("5|lb|id-1,", new double[] { 5 }, 0)]
    [InlineData("5|lb,", new double[] { 5 }, 1)]                 // two fields: a new id
    [InlineData("5|lb|id-1,7|lb|id-2", new double[] { 5 }, 0)]   // the last piece lacks its ","
    [InlineData("x|lb|id-1,6|lb|id-2,", new double[] { 6 }, 0)]  // unreadable score: dropped, not fatal
    public void Stored_text_parses_as_the_cache_writes_it(string stored, double[] scores, int newIds)
    {
        var entries = ScoreCache.Parse(stored);
        Assert.Equal(scores, entries.Select(e => e.Score));
        // The ids in the rows start with "id-", so an id without that prefix must have been made
        // during parsing.
        Assert.Equal(newIds, entries.Count(e => !e.Id.StartsWith("id-")));
    }

    [Theory]
    [InlineData("Tavrin.bestScores", "5|Tavrin.bestScores|id-1,")]   // ordinary ids are written as they always were
    [InlineData("a,b", "5|a%2Cb|id-1,")]
    [InlineData("a|b", "5|a%7Cb|id-1,")]
    [InlineData("100%", "5|100%25|id-1,")]
    [InlineData("%7C", "5|%257C|id-1,")]
    public void Leaderboard_ids_are_stored_so_that_they_read_back_unchanged(string leaderboardId, string stored)
    {
        // Checked in both directions: the entry must be written exactly like this, and this text
        // must give the id back. The row "%7C" shows why the percent sign is escaped too: stored
        // as it stands, it would read back as a bar.
        Assert.Equal(stored, ScoreCache.FormatEntry(5, leaderboardId, "id-1"));
        Assert.Equal(leaderboardId, Assert.Single(ScoreCache.Parse(stored)).LeaderboardId);
    }

    [Fact]
    public void A_percent_sign_in_a_cache_written_before_escaping_reads_as_it_was()
    {
        // The percent sign here is not followed by the digits of an escape, so it has to stay a
        // plain character and not break the entry.
        Assert.Equal("lb 100%", Assert.Single(ScoreCache.Parse("5|lb 100%|id-1,")).LeaderboardId);
    }

    [Fact]
    public void An_offline_report_without_a_token_adds_nothing_and_fails_after_the_retry()
    {
        using var offline = Network.Simulate(NetworkReachability.NotReachable);
        Report(5);
        // Without a token the report waits for its one-second retry and then fails. The token is
        // needed before the offline rule applies, so nothing is stored and the caller gets an
        // error instead.
        engine.StepSeconds(1.1f);
        Assert.Equal("", Cache);
        Assert.Single(errors);
    }
}
