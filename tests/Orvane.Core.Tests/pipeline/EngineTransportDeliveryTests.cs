using Valto;

namespace Orvane.Core.Tests.Pipeline;

/// <summary>How the engine transport hands a burst of replies to the game, and how many connections either transport opens.</summary>
[Collection(PipelineCollection.Name)]
public sealed class EngineTransportDeliveryTests(PipelineServer server) : PipelineTestBase(server)
{
    [Fact]
    public void Replies_that_arrive_together_are_delivered_within_the_frame_budget_the_rest_in_later_frames()
    {
        // With no budget at all, one reply a frame still goes through.
        var delivered = new List<int>();
        var calls = RepliesWaitingForDelivery(new OrvaneEngineHttp { DeliveryBudgetPerFrame = TimeSpan.Zero }, 3,
            i => Call("/gate", request: new EchoRequest { Text = "burst", Index = i }, alsoOnResult: r => delivered.Add(r.Index)));

        var perFrame = new List<int>();
        for (var frame = 0; frame < 4; frame++)
        {
            Frame();
            perFrame.Add(calls.Count(c => c.Done));
        }
        Assert.Equal([1, 2, 3, 3], perFrame);
        Assert.Equal([0, 1, 2], delivered.Order());
        Assert.All(calls, c => Assert.NotNull(c.Result));
    }

    [Fact]
    public void Replies_within_the_budget_are_all_delivered_in_the_frame_they_arrive()
    {
        var calls = RepliesWaitingForDelivery(
            new OrvaneEngineHttp { DeliveryBudgetPerFrame = TimeSpan.FromSeconds(5), DeliveryEndInFrame = TimeSpan.FromSeconds(5) }, 5);
        WithoutMainThreadBudget(Frame);
        Assert.All(calls, c => Assert.NotNull(c.Result));
    }

    [Fact]
    public void A_frame_that_has_run_long_before_the_delivery_delivers_one_reply_and_leaves_the_rest_for_the_next()
    {
        var calls = RepliesWaitingForDelivery(
            new OrvaneEngineHttp { DeliveryBudgetPerFrame = TimeSpan.FromSeconds(5), DeliveryEndInFrame = TimeSpan.FromMilliseconds(50) }, 3);
        WithoutMainThreadBudget(() =>
        {
            // Earlier work of the frame (a collector pause counts the same) takes it past the point where delivery ends,
            // though the transport's own share is not spent.
            MainThreadDispatcher.Post(() => Thread.Sleep(80));
            Frame();
            Assert.Equal(1, calls.Count(c => c.Done));
            Frame();
        });
        Assert.All(calls, c => Assert.NotNull(c.Result));
    }

    [Fact]
    public void A_frame_whose_game_updates_run_long_still_delivers_its_replies()
    {
        var calls = RepliesWaitingForDelivery(
            new OrvaneEngineHttp { DeliveryBudgetPerFrame = TimeSpan.FromSeconds(5), DeliveryEndInFrame = TimeSpan.FromMilliseconds(50) }, 3);
        // The game's own updates are the game's to keep short: they do not use up the transport's part of the frame.
        var heavy = new SceneObject("HeavyUpdates");
        heavy.Add<SlowUpdate>();
        try
        {
            WithoutMainThreadBudget(Frame);
            Assert.All(calls, c => Assert.NotNull(c.Result));
        }
        finally { heavy.Destroy(); }
    }

    private sealed class SlowUpdate : Component
    {
        protected override void OnUpdate() => Thread.Sleep(80);
    }

    /// <summary>Calls through the transport whose replies have all reached the client and wait for the main thread.</summary>
    private List<Outcome> RepliesWaitingForDelivery(OrvaneEngineHttp transport, int count, Func<int, Outcome>? call = null)
    {
        PluginManager.SetPlugin(transport, PluginContract.Orvane_Transport, "");
        var calls = Enumerable.Range(0, count).Select(call ?? (i => Call("/gate?i=" + i))).ToList();
        StepUntil(() => Server.WaitingAtGate == count, "all calls at the gate");
        Server.Gate.TrySetResult();
        WaitUntil(() => MainThreadDispatcher.PendingCount >= count, "the replies to reach the client");
        return calls;
    }

    /// <summary>Only the transport's budget is under test: the main thread's own budget must not hold replies back.</summary>
    private static void WithoutMainThreadBudget(Action frames)
    {
        var mainThreadBudget = MainThreadDispatcher.FrameBudget;
        MainThreadDispatcher.FrameBudget = TimeSpan.FromSeconds(5);
        try { frames(); }
        finally { MainThreadDispatcher.FrameBudget = mainThreadBudget; }
    }

    [Theory]
    [MemberData(nameof(BothTransports))]
    public void A_burst_opens_at_most_ten_connections_to_the_server_and_the_rest_wait_their_turn(TransportKind kind)
    {
        Use(kind);
        var calls = Enumerable.Range(0, 25).Select(i => Call("/gate?i=" + i)).ToList();
        StepUntil(() => Server.WaitingAtGate == 10, "ten calls at the gate");
        // Time enough for more connections to open, were they allowed.
        for (var i = 0; i < 20; i++) { Frame(); Thread.Sleep(10); }
        Assert.Equal(10, Server.WaitingAtGate);

        Server.Gate.TrySetResult();
        StepUntil(() => calls.All(c => c.Done), "every call");
        Assert.All(calls, c => Assert.NotNull(c.Result));
    }

    [Fact]
    public void Calls_under_way_when_the_pipeline_host_goes_end_with_it_and_a_new_host_serves_new_calls()
    {
        Use(TransportKind.Engine);
        var lost = Call("/gate?i=1");
        StepUntil(() => Server.WaitingAtGate == 1, "the call at the gate");
        OrvaneHTTP.instance.Object.DestroyNow();
        // Its request is released: the server sees the client go.
        StepUntil(() => Server.WaitingAtGate == 0, "the server to see the call dropped");

        OrvaneHTTP.CreateInstance();
        Server.Gate.TrySetResult();
        var later = Call("/echo");
        StepUntil(() => later.Done, "a call on the new host");
        Engine.StepFrames(3);
        Assert.NotNull(later.Result);
        Assert.False(lost.Done);
    }
}
