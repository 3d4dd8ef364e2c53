/*
 * Drives the threaded transport with real calls to the loopback server and checks what its worker
 * does with them between hand-over and completion. Tests hold calls at the server's /gate, look at
 * the worker's counts or state, then release Server.Gate and let the calls end. WaitUntil serves
 * where completions must stay queued, since a call is done only after a frame has delivered it;
 * StepUntil serves where they have to arrive. The worker, its queue and its hooks are static
 * members of OrvaneWebRequest, so the tests share them and cannot overlap.
 */
namespace Orvane.Core.Tests.Pipeline;

/// <summary>The threaded transport's worker: counting, idle end and restart, shutdown, and a worker that dies.</summary>
[Collection(PipelineCollection.Name)]
public sealed class ThreadedTransportTests(PipelineServer server) : PipelineTestBase(server)
{
    [Fact]
    public void Pending_messages_count_calls_from_hand_over_until_their_completions_are_moved_to_the_main_thread()
    {
        Use(TransportKind.Threaded);
        Assert.Equal(0, OrvaneHTTP.GetPendingMessages());
        var calls = Enumerable.Range(0, 3).Select(i => Call("/gate?i=" + i)).ToList();
        // No wait is needed here: a call counts from the moment it is handed over, before its
        // request has reached the server.
        Assert.Equal(3, OrvaneHTTP.GetPendingMessages());

        WaitUntil(() => Server.WaitingAtGate == 3, "all three calls at the gate");
        Assert.Equal(3, OrvaneHTTP.GetPendingMessages());

        // The failure must be queued while the gate is still shut, so that the one entry in the
        // transfer queue can only be its own.
        var failing = Call("/status/500");
        WaitUntil(() => OrvaneWebRequest.TransferQueueCount == 1, "the failure to be queued");
        // Three held calls plus one queued failure step make 4. The finished call can still be
        // among the worker's own until its next pass, so the count is waited for and not asserted
        // at once.
        WaitUntil(() => OrvaneHTTP.GetPendingMessages() == 4, "the worker's next take");

        Server.Gate.TrySetResult();
        // A success queues two completion steps, a failure one.
        WaitUntil(() => OrvaneWebRequest.TransferQueueCount == 7, "every completion to be queued");
        // Three successes at two steps each and one failure at one step make 7. The total settles
        // there only when the worker no longer counts the finished calls beside their queued
        // steps.
        WaitUntil(() => OrvaneHTTP.GetPendingMessages() == 7, "the worker to drop finished calls");
        Assert.All(calls, c => Assert.False(c.Done));

        // One frame takes all seven steps off the queue, which brings the count to zero and
        // completes the calls.
        Frame();
        Assert.Equal(0, OrvaneHTTP.GetPendingMessages());
        Assert.All(calls, c => Assert.NotNull(c.Result));
        Assert.NotNull(failing.Error);
    }

    [Fact]
    public void Calls_beyond_what_the_worker_sends_at_once_wait_their_turn_and_their_time_out_counts_meanwhile()
    {
        Use(TransportKind.Threaded);
        // These calls fill every place the worker has. The wait below names ten, so that number
        // and CallsInClientAtOnce have to change together.
        var held = Enumerable.Range(0, OrvaneWebRequest.CallsInClientAtOnce).Select(i => Call("/gate?i=" + i)).ToList();
        WaitUntil(() => Server.WaitingAtGate == 10, "ten calls at the gate");
        var queued = Enumerable.Range(0, 5).Select(i => Call("/echo?i=" + i)).ToList();
        // Handed over with a short time-out: it cannot be sent before the gate opens, and must not wait for it.
        OrvaneSettings.RequestTimeout = 300;
        // The 300 ms setting is in force only during this hand-over. The held and queued calls
        // must outlive this one, or the check that none of them is done would fail.
        var late = Call("/echo");
        OrvaneSettings.RequestTimeout = 5000;

        // The gate is still shut and every place is taken, so only the time-out can end this call.
        StepUntil(() => late.Done, "the late call's time-out");
        Assert.Equal("Timeout: WebException making http request to: " + Url("/echo"), late.Error!.ErrorMessage);
        Assert.All(held.Concat(queued), c => Assert.False(c.Done));

        Server.Gate.TrySetResult();
        StepUntil(() => held.Concat(queued).All(c => c.Done), "every other call");
        Assert.All(held.Concat(queued), c => Assert.NotNull(c.Result));
    }

    [Fact]
    public void The_engine_transport_reports_no_pending_messages_while_calls_are_in_flight()
    {
        Use(TransportKind.Engine);
        var calls = Enumerable.Range(0, 3).Select(i => Call("/gate?i=" + i)).ToList();
        StepUntil(() => Server.WaitingAtGate == 3, "all three calls at the gate");
        // Three calls held in the same way count as 3 on the threaded transport; with the engine
        // transport the figure stays at 0.
        Assert.Equal(0, OrvaneHTTP.GetPendingMessages());
        Server.Gate.TrySetResult();
        StepUntil(() => calls.All(c => c.Done), "the calls");
    }

    [Fact]
    public void The_worker_ends_after_sixty_idle_seconds_and_the_next_call_starts_a_new_one()
    {
        var ticks = DateTime.UtcNow.Ticks;
        long clockReads = 0;
        // The replaced clock stands still until the test moves it, so sixty idle seconds pass
        // without waiting for them. The worker reads it on its own thread, hence the Interlocked
        // access, and the read counter shows when it has looked.
        OrvaneWebRequest.UtcNow = () =>
        {
            Interlocked.Increment(ref clockReads);
            return new DateTime(Interlocked.Read(ref ticks), DateTimeKind.Utc);
        };
        Use(TransportKind.Threaded);

        var first = Call("/echo");
        StepUntil(() => first.Done, "the first call");
        Assert.True(OrvaneWebRequest.HasWorker);

        // Fifty-nine idle seconds keep it: once the worker has read the moved clock twice, its idle check has
        // seen the 59 s at least once and decided.
        Interlocked.Add(ref ticks, TimeSpan.FromSeconds(59).Ticks);
        // Taken after the clock was moved, so both further reads return the later time. Taken
        // before, a read of the old time could count as one of the two.
        var readsBefore = Interlocked.Read(ref clockReads);
        WaitUntil(() => Interlocked.Read(ref clockReads) >= readsBefore + 2, "the worker to read the clock after 59 s");
        Assert.True(OrvaneWebRequest.HasWorker);

        // 59 + 2 = 61 seconds since the last work, just past the limit of sixty.
        Interlocked.Add(ref ticks, TimeSpan.FromSeconds(2).Ticks);
        WaitUntil(() => !OrvaneWebRequest.HasWorker, "the idle worker to end");

        var second = Call("/echo");
        // The hand-over itself starts the new worker, so one is there as soon as Call returns.
        Assert.True(OrvaneWebRequest.HasWorker);
        StepUntil(() => second.Done, "the call after the restart");
        Assert.NotNull(second.Result);
    }

    [Fact]
    public void Calls_held_by_a_worker_that_dies_end_with_an_error_record_and_later_calls_still_work()
    {
        Use(TransportKind.Threaded);
        var waiting = Call("/gate");
        WaitUntil(() => Server.WaitingAtGate == 1, "the first call at the gate");
        // The hook throws for the /echo?boom call only, and is set once the first call is at the
        // gate. The worker therefore dies holding one call already sent and one it was about to
        // send, and both must get an error record.
        OrvaneWebRequest.FaultInjection = c =>
        {
            if (c.FullURL.EndsWith("/echo?boom", StringComparison.Ordinal)) throw new InvalidOperationException("worker fault");
        };

        var doomed = Call("/echo?boom");
        StepUntil(() => waiting.Done && doomed.Done, "both calls to end");
        // The dead worker queues the error records before it leaves its place.
        WaitUntil(() => !OrvaneWebRequest.HasWorker, "the failed worker to leave");

        Assert.Equal("Unhandled exception in WorkerThreadMainLoop : " + Url("/gate"), waiting.Error!.ErrorMessage);
        Assert.Equal("Unhandled exception in WorkerThreadMainLoop : " + Url("/echo?boom"), doomed.Error!.ErrorMessage);
        Assert.Equal("/gate", waiting.Error.APIEndpoint);
        Assert.Contains(Errors, e => e.Contains("worker fault"));

        // Without this reset the hook would stay in place for later calls, as it is static.
        OrvaneWebRequest.FaultInjection = null;
        var later = Call("/echo");
        StepUntil(() => later.Done, "a call after the failure");
        Assert.NotNull(later.Result);
        // The extra frames give a second completion of either call time to show up before the
        // counts are checked.
        Engine.StepFrames(5);
        Assert.Equal(1, waiting.Completions);
        Assert.Equal(1, doomed.Completions);
    }

    [Fact]
    public void After_shutdown_the_old_worker_finishes_its_call_and_a_new_hand_over_starts_a_worker_beside_it()
    {
        Use(TransportKind.Threaded);
        var held = Call("/gate");
        WaitUntil(() => Server.WaitingAtGate == 1, "the first call at the gate");

        PluginManager.GetPlugin<ITransportPlugin>(PluginContract.Orvane_Transport).Shutdown();
        // Shutdown gives up the worker's place at once, although the old worker still has a call
        // waiting at the gate.
        Assert.False(OrvaneWebRequest.HasWorker);

        // A new worker answers while the old one still waits at the gate.
        var later = Call("/echo");
        Assert.True(OrvaneWebRequest.HasWorker);
        StepUntil(() => later.Done, "the call handed over after the shutdown");
        Assert.NotNull(later.Result);
        Assert.False(held.Done);

        Server.Gate.TrySetResult();
        // The old worker no longer holds the place, yet the completion it queues still reaches the
        // main thread.
        StepUntil(() => held.Done, "the call the old worker kept");
        Assert.NotNull(held.Result);
        Engine.StepFrames(5);
        Assert.Equal(1, held.Completions);
        Assert.Equal(1, later.Completions);
    }

    [Fact]
    public void Start_up_warns_about_certificate_validation_until_it_is_configured()
    {
        Use(TransportKind.Threaded);
        OrvaneHTTP.InitializeHttp();
        Assert.Equal(
        [
            "Orvane API calls will likely fail because you have not set up a HttpWebRequest certificate validation mechanism",
            "Please set a validation callback into Orvane.Internal.OrvaneWebRequest.CustomCertValidationHook, or set Orvane.Internal.OrvaneWebRequest.SkipCertificateValidation()",
        ], Warnings);
        // The missing validation leads to warnings only; the transport still counts as
        // initialised.
        Assert.True(PluginManager.GetPlugin<ITransportPlugin>(PluginContract.Orvane_Transport).IsInitialized);
    }
}
