/*
 * Exercises the static surface around an API call: event subscribers, the plugin registry that
 * supplies transport and serializer, and the host object that runs injected work. Calls go to the
 * loopback server and finish only while frames are stepped, so tests start a call, step until it
 * is done and then inspect what the server received. Subscribers, plugins and settings are
 * process-wide, so a test sets up its own before making calls.
 */
using System.Collections;
using Orvane.Json;
using Valto;

namespace Orvane.Core.Tests.Pipeline;

/// <summary>Events, the plugin registry, transport choice and the pipeline host.</summary>
[Collection(PipelineCollection.Name)]
public sealed class PipelineEventTests(PipelineServer server) : PipelineTestBase(server)
{
    [Theory]
    [MemberData(nameof(BothTransports))]
    public void A_before_event_subscriber_changes_what_is_sent(TransportKind kind)
    {
        Use(kind);
        // The subscriber edits the request object in place, which works only if the Pre event is
        // raised before the body is encoded. The pattern also skips requests of another type.
        OrvaneHTTP.APIProcessingEventHandler += e =>
        {
            if (e.EventType == APIProcessingEventType.Pre && e.GetRequest<EchoRequest>() is { } echo) echo.Text = "changed by subscriber";
        };

        var call = Call("/echo", request: new EchoRequest { Text = "original" });
        StepUntil(() => call.Done, "the call");

        // The body at the server proves the change was sent; the echoed result proves it came
        // back.
        Assert.Contains("changed by subscriber", Server.Single("/echo").BodyText);
        Assert.Equal("changed by subscriber", call.Result!.Text);
    }

    [Fact]
    public void Subscribers_run_in_order_and_a_throwing_one_ends_that_raising_only()
    {
        var seen = new List<string>();
        APIProcessingEvent<APIProcessingEventArgs> a = e => seen.Add("a:" + e.EventType);
        // Throws for Pre only, so the Post raising shows that b stays subscribed and that c is
        // reached again.
        APIProcessingEvent<APIProcessingEventArgs> b = e => { seen.Add("b:" + e.EventType); if (e.EventType == APIProcessingEventType.Pre) throw new InvalidOperationException("subscriber bug"); };
        APIProcessingEvent<APIProcessingEventArgs> c = e => seen.Add("c:" + e.EventType);
        OrvaneHTTP.APIProcessingEventHandler += a;
        OrvaneHTTP.APIProcessingEventHandler += b;
        OrvaneHTTP.APIProcessingEventHandler += c;

        OrvaneHTTP.SendEvent("/x", null, null, APIProcessingEventType.Pre);
        OrvaneHTTP.SendEvent("/x", null, null, APIProcessingEventType.Post);
        // Pre stops at b, so "c:Pre" is missing; Post runs through all three in the order they
        // were added.
        Assert.Equal(["a:Pre", "b:Pre", "a:Post", "b:Post", "c:Post"], seen);
        // SendEvent returned normally, so the exception surfaces only as a logged error.
        Assert.Contains(Errors, e => e.Contains("subscriber bug"));

        seen.Clear();
        // Unsubscribing needs an equal delegate, which is why the handlers are kept in locals.
        OrvaneHTTP.APIProcessingEventHandler -= b;
        OrvaneHTTP.SendEvent("/x", null, null, APIProcessingEventType.Pre);
        Assert.Equal(["a:Pre", "c:Pre"], seen);

        var errorsSeen = new List<string>();
        // The error event follows the same rule: the first subscriber throws, so "2" is not
        // recorded.
        OrvaneHTTP.APIProcessingErrorEventHandler += (_, e) => { errorsSeen.Add("1"); throw new InvalidOperationException("error subscriber bug"); };
        OrvaneHTTP.APIProcessingErrorEventHandler += (_, e) => errorsSeen.Add("2");
        OrvaneHTTP.SendErrorEvent(null, new OrvaneError());
        Assert.Equal(["1"], errorsSeen);

        // One call empties both events; the lists are cleared as well so that earlier entries
        // cannot hide a leftover subscriber.
        OrvaneHTTP.ClearAllEvents();
        seen.Clear();
        errorsSeen.Clear();
        OrvaneHTTP.SendEvent("/x", null, null, APIProcessingEventType.Pre);
        OrvaneHTTP.SendErrorEvent(null, new OrvaneError());
        Assert.Empty(seen);
        Assert.Empty(errorsSeen);
    }

    [Fact]
    public void Subscribing_from_many_threads_at_once_loses_no_subscriber()
    {
        const int threads = 8, each = 200;
        var calls = 0;
        // Releases all the threads together so that their changes to the subscriber list overlap.
        var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < each; i++)
            {
                APIProcessingEvent<APIProcessingEventArgs> keep = _ => Interlocked.Increment(ref calls);
                // The large step makes a surviving drop handler unmistakable, while a lost keep
                // handler lowers the total by one. Handlers from different threads may compare
                // equal, so a removal can take another thread's drop; the count still balances,
                // because each thread removes only after adding.
                APIProcessingEvent<APIProcessingEventArgs> drop = _ => Interlocked.Add(ref calls, 1000000);
                OrvaneHTTP.APIProcessingEventHandler += keep;
                OrvaneHTTP.APIProcessingEventHandler += drop;
                OrvaneHTTP.APIProcessingEventHandler -= drop;
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        OrvaneHTTP.SendEvent("/x", null, null, APIProcessingEventType.Pre);
        // 8 threads times 200 rounds leave 1600 keep handlers, and the single event runs each
        // once.
        Assert.Equal(threads * each, calls);
    }

    [Theory]
    [MemberData(nameof(BothTransports))]
    public void A_call_without_a_result_callback_still_raises_the_after_event(TransportKind kind)
    {
        Use(kind);
        var after = 0;
        var endpoints = new List<string?>();
        // Both raisings add an endpoint, so the list ends with two entries, one for Pre and one
        // for Post.
        OrvaneHTTP.APIProcessingEventHandler += e =>
        {
            endpoints.Add(e.APIEndpoint);
            if (e.EventType == APIProcessingEventType.Post) after++;
        };
        OrvaneHTTP.MakeAPICallWithFullUri<EchoResult>(Url("/echo"), new EchoRequest(), AuthType.None, HttpRequestMethod.Post, null, null);
        StepUntil(() => after == 1, "the after event");

        // A call made with a full address has no endpoint path to report.
        Assert.Equal([null, null], endpoints);
        Assert.Equal("POST", Server.Single("/api/v1/echo").Method);
    }

    [Fact]
    public void The_transport_is_chosen_once_by_the_request_type_setting()
    {
        // Must be set before the first lookup, because that lookup creates the transport and
        // stores it.
        OrvaneSettings.RequestType = WebRequestType.HttpWebRequest;
        var chosen = PluginManager.GetPlugin<ITransportPlugin>(PluginContract.Orvane_Transport, "");
        Assert.IsType<OrvaneWebRequest>(chosen);

        OrvaneSettings.RequestType = WebRequestType.EngineWebRequest;
        // The stored instance wins over the changed setting until the registry is cleared.
        Assert.Same(chosen, PluginManager.GetPlugin<ITransportPlugin>(PluginContract.Orvane_Transport, ""));

        // Calls go out through the transport chosen first.
        var call = Call("/echo");
        StepUntil(() => call.Done, "the call");
        Assert.StartsWith("ValtoEngine-Valto; Version: ", Server.Single("/echo").Header("User-Agent"));

        // Clearing drops the stored transport, so the next lookup reads the setting again.
        PluginManager.Instance.Clear();
        Assert.IsType<OrvaneEngineHttp>(PluginManager.GetPlugin<ITransportPlugin>(PluginContract.Orvane_Transport, ""));
        // The number 7 is accepted without an exception and leads to the engine transport.
        OrvaneSettings.RequestType = (WebRequestType)7;
        PluginManager.Instance.Clear();
        Assert.IsType<OrvaneEngineHttp>(PluginManager.GetPlugin<ITransportPlugin>(PluginContract.Orvane_Transport, ""));

        // A plugin set in code wins over the setting.
        var mine = new OrvaneWebRequest();
        // Replaces the engine transport that the lookup just above stored under the same key.
        PluginManager.SetPlugin(mine, PluginContract.Orvane_Transport, "");
        Assert.Same(mine, PluginManager.GetPlugin<ITransportPlugin>(PluginContract.Orvane_Transport, ""));
    }

    [Fact]
    public void The_registry_creates_defaults_and_rejects_what_it_cannot_hold()
    {
        // Nothing was registered here, so the lookup itself creates the default. Contract and name
        // form the key: the same name returns the same instance, "other" gets its own.
        var serializer = PluginManager.GetPlugin<ISerializerPlugin>(PluginContract.Orvane_Serializer, "");
        Assert.IsType<SimpleJsonInstance>(serializer);
        Assert.Same(serializer, PluginManager.GetPlugin<ISerializerPlugin>(PluginContract.Orvane_Serializer, ""));
        Assert.NotSame(serializer, PluginManager.GetPlugin<ISerializerPlugin>(PluginContract.Orvane_Serializer, "other"));

        var unsupported = Assert.ThrowsAny<ArgumentException>(() => PluginManager.Instance.GetPluginInternal((PluginContract)5, ""));
        Assert.Equal("contract", unsupported.ParamName);
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith("This contract is not supported", unsupported.Message);
        var absent = Assert.ThrowsAny<ArgumentException>(() => PluginManager.SetPlugin(null!, PluginContract.Orvane_Transport, ""));
        Assert.Equal("plugin", absent.ParamName);
        Assert.StartsWith("Plugin instance cannot be null", absent.Message);

        // A plugin of another kind under a key is a type error for the caller.
        PluginManager.SetPlugin(new SimpleJsonInstance(), PluginContract.Orvane_Transport, "");
        Assert.Throws<InvalidCastException>(() => PluginManager.GetPlugin<ITransportPlugin>(PluginContract.Orvane_Transport, ""));

        var comparer = new PluginContractKeyComparator();
        var key = new PluginContractKey(PluginContract.Orvane_Transport, "n");
        Assert.True(comparer.Equals(key, new PluginContractKey(PluginContract.Orvane_Transport, "n")));
        Assert.False(comparer.Equals(key, new PluginContractKey(PluginContract.Orvane_Serializer, "n")));
        // Names are compared with case, so "n" and "N" are separate keys.
        Assert.False(comparer.Equals(key, new PluginContractKey(PluginContract.Orvane_Transport, "N")));
        // String hash codes vary between processes, so the expected value is computed here, not
        // written as a constant.
        Assert.Equal("n".GetHashCode() + 1, comparer.GetHashCode(key));
    }

    [Theory]
    [MemberData(nameof(BothTransports))]
    public void A_request_the_serializer_cannot_encode_fails_at_once_and_sends_nothing(TransportKind kind)
    {
        Use(kind);
        // Registered before the call, since the call looks the serializer up while it is being
        // made.
        PluginManager.SetPlugin(new UnableSerializer(), PluginContract.Orvane_Serializer, "");

        // The exception leaves the call itself, not an error callback in a later frame.
        Assert.Throws<InvalidOperationException>(() => Call("/echo"));
        // Frames and a pause give either transport time to send, so that an empty server log means
        // something.
        Engine.StepFrames(10);
        Thread.Sleep(50);
        Engine.StepFrames(5);
        Assert.Empty(Server.Received);
    }

    /// <summary>A serializer whose strategy encodes nothing.</summary>
    private sealed class UnableSerializer : ISerializerPlugin
    {
        public T? DeserializeObject<T>(string? json) => default;
        public T? DeserializeObject<T>(string? json, object? jsonSerializerStrategy) => default;
        public object? DeserializeObject(string? json) => null;
        /// <summary>
        /// Null from either overload signals that encoding failed, and the pipeline turns it into
        /// the exception the test expects.
        /// </summary>
        public string? SerializeObject(object? json) => null;
        public string? SerializeObject(object? json, object? jsonSerializerStrategy) => null;
    }

    [Fact]
    public void The_host_is_one_lasting_object_that_runs_injected_work_on_the_main_thread_in_order()
    {
        Use(TransportKind.Engine);
        OrvaneHTTP.InitializeHttp();
        var host = OrvaneHTTP.instance;
        Assert.Same(host, Engine.Find<OrvaneHTTP>());
        Assert.Equal("OrvaneHTTP", host.Object.Name);

        // A second host destroys its own object.
        var second = new SceneObject("another host");
        second.Add<OrvaneHTTP>();
        // The surplus host needs frames to run before its object is gone; the static instance must
        // stay the first one.
        Engine.StepFrames(2);
        Assert.True(second.IsDestroyed);
        Assert.Same(host, OrvaneHTTP.instance);

        var order = new List<string>();
        var onMain = true;
        var producer = new Thread(() =>
        {
            host.InjectInValtoThread(() => { order.Add("action 1"); onMain &= MainThreadDispatcher.IsMainThread; });
            // The cast picks the Action overload over the IEnumerator one; a null action must not
            // disturb the work queued around it.
            host.InjectInValtoThread((Action?)null);
            host.InjectInValtoThread(Routine(order));
            host.InjectInValtoThread(() => order.Add("action 2"));
        });
        producer.Start();
        // After Join everything is queued but no frame has run, so the empty list proves that
        // injecting only stores the work.
        producer.Join();
        Assert.Empty(order);

        // The routine was injected after "action 1" yet starts first; the actions keep their own
        // order.
        Frame();
        // Routines start before the actions run.
        Assert.Equal(["routine start", "action 1", "action 2"], order);
        Frame();
        Assert.Equal(["routine start", "action 1", "action 2", "routine next frame"], order);
        Assert.True(onMain);
    }

    /// <summary>
    /// An iterator body runs only when it is advanced, so calling this on the producer thread adds
    /// nothing. The yield splits it over two frames.
    /// </summary>
    private static IEnumerator Routine(List<string> order)
    {
        order.Add("routine start");
        yield return null;
        order.Add("routine next frame");
    }
}
