/*
 * Checks OrvaneClient's task-based calls from start to shutdown: sign-up, results, errors,
 * cancellation, waiting limits and the end of the host. A test gets its host from Host(), usually
 * starts the client with StartAsync, and then awaits calls while the proxy records the traffic.
 * Setting proxy.Hold keeps chosen requests from being answered, and proxy.Answer replaces chosen
 * replies. Work that belongs to the host's thread goes through InvokeAsync. Settings and the start
 * time-out are static, so Restore puts them back after the host is disposed.
 */
using System.Net;
using System.Net.Sockets;
using Orvane.Models;
using Valto;

namespace Orvane.Frontend.Tests;

/// <summary>
/// The async calls and the explicit start, run the way a console tool runs them: a headless host steps the engine on
/// its own thread, and the test awaits from the thread pool, against our real server through the recording proxy.
/// </summary>
[Collection(FrontendCollection.Name)]
public sealed class AsyncClientTests(ServerFixture server) : FrontendTestContext(server)
{
    private const string SignUp = "/signup/anonymous";
    /// <summary>
    /// Upper limit for a single wait: a task that never completes fails its test with a
    /// TimeoutException instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Read when the test object is built, before a test body can change the static value, so
    /// Restore has the earlier one to put back.
    /// </summary>
    private readonly TimeSpan startTimeout = OrvaneClient.StartTimeout;
    private readonly OrvaneSDKSettings? settings = OrvaneSettings.LoadedSettings;
    private OrvaneHost? host;

    /// <summary>
    /// Creates the host on first use and returns the same one afterwards. A test can thus change
    /// settings or proxy rules first and have them in place when the host starts.
    /// </summary>
    private OrvaneHost Host() => host ??= OrvaneHost.RunHeadless();

    protected override void Restore()
    {
        host?.Dispose();
        OrvaneClient.StartTimeout = startTimeout;
        if (settings != null) OrvaneSettings.Configure(settings);
    }

    /// <summary>
    /// A fresh name for each use, ending in eight hex digits of a new GUID, keeps scores from other
    /// tests on the shared server out of the results.
    /// </summary>
    private static string Board() => "AsyncTest." + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public async Task A_start_signs_up_once_and_each_call_completes_with_its_own_result_on_the_host_s_thread()
    {
        var running = Host();
        var first = OrvaneClient.StartAsync();
        var second = OrvaneClient.StartAsync();              // at the same time: one start, one sign-up
        var playerId = await first.WaitAsync(Patience);
        Assert.Equal(playerId, await second.WaitAsync(Patience));
        Assert.Matches("^[0-9a-f]{32}$", playerId);
        // Two equal ids alone could come from two sign-ups that found the same player; the single
        // recorded request shows that both tasks shared one.
        Assert.Single(proxy.To(SignUp));
        Assert.Equal(playerId, await OrvaneClient.StartAsync().WaitAsync(Patience));   // later: the stored player

        var board = Board();
        Assert.Equal(ScoreReportOutcome.Sent, await OrvaneClient.ReportScoreAsync(new ReportScoreRequest { Score = 300, LeaderboardId = board }).WaitAsync(Patience));
        var leaderboard = await OrvaneClient.GetLeaderboardAsync(new GetLeaderboardRequest { LeaderboardId = board, Limit = 5 }).WaitAsync(Patience);
        var record = Assert.Single(leaderboard.Records!);
        Assert.Equal((playerId, 300), (record.PlayerProfile!.PlayerId, (int)record.Score));

        // The library's work ran in the host's frames; the test's own continuation did not.
        Assert.NotEqual(running.ThreadId, Environment.CurrentManagedThreadId);
        Assert.Equal((running.ThreadId, true), await running.InvokeAsync(() => (Environment.CurrentManagedThreadId, MainThreadDispatcher.IsMainThread)));
        // Code on the host's thread that awaits resumes there, in a later frame.
        var resumedOn = await await running.InvokeAsync(async () =>
        {
            // The delay forces a real suspension, so the values are read after a resume. The
            // caller awaits twice: first for the host to start this lambda and hand back its task,
            // then for that task.
            await Task.Delay(10);
            return (Environment.CurrentManagedThreadId, MainThreadDispatcher.IsMainThread);
        });
        Assert.Equal((running.ThreadId, true), resumedOn);
    }

    [Fact]
    public async Task A_score_reported_offline_says_cached_and_the_next_report_completes_for_its_own_score_only()
    {
        var running = Host();
        var playerId = await OrvaneClient.StartAsync().WaitAsync(Patience);
        var board = Board();

        // The reachability the library reads is the host thread's (the test's own flow simulates a network).
        var offline = await running.InvokeAsync(() => Network.Simulate(NetworkReachability.NotReachable));
        // With no network the task does not wait for a connection to return; it completes with
        // Cached.
        Assert.Equal(ScoreReportOutcome.Cached, await OrvaneClient.ReportScoreAsync(new ReportScoreRequest { Score = 900, LeaderboardId = board }).WaitAsync(Patience));
        Assert.Contains(log.Lines, l => l.Message.Contains("cached, will be sent", StringComparison.Ordinal));
        // The simulation ends on the thread where it began. From here on a report can go out, and
        // the next one takes the cached score along.
        await running.InvokeAsync(offline.Dispose);

        // Two scores go out (the cached one first); the task follows the second only and completes once.
        Assert.Equal(ScoreReportOutcome.Sent, await OrvaneClient.ReportScoreAsync(new ReportScoreRequest { Score = 100, LeaderboardId = board }).WaitAsync(Patience));
        // The reported task follows its own score only, so the number of requests at the proxy is
        // awaited separately.
        await WaitFor(() => proxy.To("/report_score").Count == 2);
        var record = await OrvaneClient.GetPlayerRecordAsync(new GetPlayerRecordRequest { LeaderboardId = board }).WaitAsync(Patience);
        // The 900 was reported first and the 100 last, so a record of 900 shows both that the
        // cached score arrived and that the lower one did not replace it.
        Assert.Equal((playerId, 900), (record.Record!.PlayerProfile!.PlayerId, (int)record.Record.Score));
    }

    [Fact]
    public async Task A_failed_call_throws_the_error_its_callback_would_have_had()
    {
        Host();
        await OrvaneClient.StartAsync().WaitAsync(Patience);

        // An error from the server arrives as an exception with the full error record attached,
        // and the exception's message is the record's own.
        var remote = await Assert.ThrowsAsync<OrvaneException>(() =>
            OrvaneClient.GetClanAsync(new GetClanRequest { ClanId = "no-such-clan" }).WaitAsync(Patience));
        Assert.Equal(OrvaneExceptionCode.CallFailed, remote.Code);
        Assert.Equal(404, remote.Error!.HttpCode);
        Assert.Equal(remote.Error.ErrorMessage, remote.Message);

        // As a path segment ".." means the parent in a URL. Such an id ends with the client's own
        // DotSegmentMessage, in the same exception type as a server error.
        var local = await Assert.ThrowsAsync<OrvaneException>(() =>
            OrvaneClient.GetClanAsync(new GetClanRequest { ClanId = ".." }).WaitAsync(Patience));
        Assert.Equal(OrvaneClientAPI.DotSegmentMessage, local.Error!.ErrorMessage);

        var foreign = await Assert.ThrowsAsync<OrvaneException>(() =>
            OrvaneClient.ProcessDeepLinkAsync(new ProcessDeepLinkRequest { Link = "https://elsewhere.example/api/v1/x" }));
        Assert.Equal(OrvaneClient.ForeignLinkMessage, foreign.Message);
    }

    [Fact]
    public async Task A_cancelled_call_is_not_sent_and_one_cancelled_in_flight_is_abandoned()
    {
        Host();
        await OrvaneClient.StartAsync().WaitAsync(Patience);
        var board = Board();

        using (var before = new CancellationTokenSource())
        {
            before.Cancel();
            // ThrowsAny accepts derived types: a cancelled task usually throws
            // TaskCanceledException, which ThrowsAsync with the base type would reject.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
                OrvaneClient.GetLeaderboardAsync(new GetLeaderboardRequest { LeaderboardId = board }, before.Token));
        }

        var released = new ManualResetEventSlim();
        // The rule stays set for the rest of the test but stops matching once released is set, so
        // the last call to the same board goes through.
        proxy.Hold = r => r.Path.Contains(board, StringComparison.Ordinal) && !released.IsSet;
        using var during = new CancellationTokenSource();
        var call = OrvaneClient.GetLeaderboardAsync(new GetLeaderboardRequest { LeaderboardId = board }, during.Token);
        // The second condition ends the wait early if the call completes without being held; the
        // next check then reports that directly instead of a time-out.
        await WaitFor(() => proxy.Requests.Any(r => r.Path.Contains(board, StringComparison.Ordinal)) || call.IsCompleted);
        Assert.False(call.IsCompleted);
        during.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => call.WaitAsync(Patience));
        released.Set();
        // The late reply is dropped: a later call still gets its own.
        var after = await OrvaneClient.GetLeaderboardAsync(new GetLeaderboardRequest { LeaderboardId = board }).WaitAsync(Patience);
        Assert.Empty(after.Records!);
        // The call cancelled before it was handed over never went out: the held one and the last one did.
        Assert.Equal(2, proxy.Requests.Count(r => r.Path.Contains(board, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_call_made_before_the_start_waits_for_it_and_without_one_gives_up_after_the_limit()
    {
        Host();
        var early = OrvaneClient.GetPlayerProfileAsync(new GetPlayerProfileRequest());
        // Gives a call that wrongly went ahead without a player time to complete, so that the
        // check below would catch it.
        await Task.Delay(200);
        Assert.False(early.IsCompleted);
        var playerId = await OrvaneClient.StartAsync().WaitAsync(Patience);
        Assert.Equal(playerId, (await early.WaitAsync(Patience)).PlayerProfile!.PlayerId);

        proxy.Hold = r => r.Path.EndsWith(SignUp, StringComparison.Ordinal);     // a sign-up that never answers
        await Host().InvokeAsync(() => OrvaneClientAPI.Controller.ResetToken());   // for a token-less player again
        OrvaneClient.ResetForTests();
        // Lowered only now, because the first half needs the normal limit. No StartAsync follows
        // the reset, so the next call has no start to wait for and gives up after 500 ms.
        OrvaneClient.StartTimeout = TimeSpan.FromMilliseconds(500);
        var late = await Assert.ThrowsAsync<OrvaneException>(() =>
            OrvaneClient.GetPlayerProfileAsync(new GetPlayerProfileRequest()).WaitAsync(Patience));
        Assert.Contains("OrvaneClient.StartAsync()", late.Message);
        proxy.Hold = null;
    }

    /// <summary>
    /// Each row pairs a set-up, matched by name in the switch of the test below, with the beginning
    /// of the expected message. The last row stops after the colon because the rest is the wording
    /// of the connection error.
    /// </summary>
    public static TheoryData<string, string> StartFailures => new()
    {
        { "no API host", "No API host is set" },
        { "unknown key", "The anonymous sign-up was refused: The publishable key is not registered with this service." },
        { "backend failed", "The game's backend could not start: the embedded server could not open its database" },
        { "nothing answers", "The anonymous sign-up failed: " },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public async Task A_start_that_cannot_sign_up_throws_the_real_cause(string setUp, string cause)
    {
        // Port 0 lets the system pick a free port. The listener is built for every row but started
        // only for the one where nothing answers.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        switch (setUp)
        {
            case "no API host":
                OrvaneSettings.Configure(new OrvaneSDKSettings { PublishableKey = server.Key, DefaultAPIHost = "" });
                break;
            case "unknown key":
                OrvaneSettings.staticSettings.PublishableKey = "not-a-key-of-this-server";
                break;
            case "backend failed":
                BackendReadiness.MarkFailed("the embedded server could not open its database");
                break;
            case "nothing answers":
                // A port that refuses: nothing listens there once the listener is gone.
                silent.Start();
                // The port has to be read between Start and Stop, since the system assigns it only
                // when the listener starts.
                var port = ((IPEndPoint)silent.LocalEndpoint).Port;
                silent.Stop();
                OrvaneSettings.DefaultAPIHost = "http://127.0.0.1:" + port;
                break;
        }
        // The host comes after the switch, so its first frames already see the broken set-up.
        Host();
        var failure = await Assert.ThrowsAsync<OrvaneException>(() => OrvaneClient.StartAsync().WaitAsync(Patience));
        // The tag is removed so that a row matches whether or not its message carries it. Only the
        // beginning is compared, as a cause may go on with details.
        Assert.StartsWith(cause, failure.Message.Replace("[Orvane] ", ""));
        Assert.False(await Host().InvokeAsync(OrvaneClientAPI.IsClientLoggedIn));
    }

    [Fact]
    public async Task A_start_after_a_failed_one_signs_up_again()
    {
        // The proxy answers sign-ups itself with a 503; null leaves every other request to the
        // real server.
        proxy.Answer = r => r.Path.EndsWith(SignUp, StringComparison.Ordinal) ? new CannedReply(503, "{}"u8.ToArray()) : null;
        Host();
        await Assert.ThrowsAsync<OrvaneException>(() => OrvaneClient.StartAsync().WaitAsync(Patience));
        Assert.Equal(BackendState.Failed, BackendReadiness.State);      // the menu says "Offline" meanwhile

        proxy.Answer = null;
        var playerId = await OrvaneClient.StartAsync().WaitAsync(Patience);
        Assert.Matches("^[0-9a-f]{32}$", playerId);
        // One refused and one accepted sign-up: the proxy records a request even when it answers
        // it itself.
        Assert.Equal(2, proxy.To(SignUp).Count);
        // The ready state is awaited and not asserted, as it need not be set yet when the start's
        // task completes.
        await WaitFor(() => BackendReadiness.State == BackendState.Ready);
    }

    [Fact]
    public async Task Without_an_engine_a_call_says_so_and_the_host_ends_its_engine_when_disposed()
    {
        // The engine that comes with the test context has to go first, or the call would find one
        // and not fail.
        engine.Dispose();
        var none = await Assert.ThrowsAsync<InvalidOperationException>(() => OrvaneClient.GetStateAsync(new GetStateRequest()));
        Assert.Contains("OrvaneHost.RunHeadless()", none.Message);

        var running = Host();
        var itsEngine = running.Engine;
        running.Dispose();
        // The host's end is awaited through Stopped before its engine is checked, so the check
        // does not depend on Dispose having waited for it.
        await running.Stopped.WaitAsync(Patience);
        Assert.True(itsEngine.IsDisposed);
        // A disposed host throws from InvokeAsync itself, not through the returned task, so the
        // plain Throws is enough and the result is discarded.
        Assert.Throws<ObjectDisposedException>(() => { _ = running.InvokeAsync(() => 1); });
    }

    /// <summary>
    /// Polls every 10 ms from the test's side while the host steps the frames. The condition is
    /// tested before the deadline, so one that already holds returns at once.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("not reached within " + Patience.TotalSeconds + " s");
            await Task.Delay(10);
        }
    }
}
