/*
 * Checks what a caller gets back from an API call: which callback runs, how often, in which frame,
 * with what error text, and which global events are raised. The theories run under both
 * transports, and where the two behave differently the expected value is chosen by TransportKind.
 * A test selects the transport, starts its calls and steps frames until they are done, often
 * adding a few more frames so that a duplicate completion would show. Where the timing itself is
 * tested, it first waits without frames and then checks what a frame delivers.
 */
using Valto;

namespace Orvane.Core.Tests.Pipeline;

/// <summary>How replies and failures reach the caller through each transport.</summary>
[Collection(PipelineCollection.Name)]
public sealed class ReplyTests(PipelineServer server) : PipelineTestBase(server)
{
    /// <summary>
    /// Sends "round trip" and 42 to the echo route and expects the same values back, together with
    /// the very request and custom objects that were passed in, not copies of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(BothTransports))]
    public void A_code_200_envelope_calls_the_result_callback_with_the_decoded_data(TransportKind kind)
    {
        Use(kind);
        var custom = new object();
        var request = new EchoRequest { Text = "round trip", Index = 42 };
        var after = new List<APIProcessingEventArgs>();
        var errorEvents = 0;
        // Only Post events are collected, so events of another type raised for the same call do
        // not disturb the count.
        OrvaneHTTP.APIProcessingEventHandler += e => { if (e.EventType == APIProcessingEventType.Post) after.Add(e); };
        OrvaneHTTP.APIProcessingErrorEventHandler += (_, _) => errorEvents++;

        var call = Call("/echo", request: request, customData: custom);
        StepUntil(() => call.Done, "the echo call");
        // Three more frames give a second delivery the chance to appear before the completions are
        // counted.
        Engine.StepFrames(3);

        Assert.Equal(1, call.Completions);
        Assert.Null(call.Error);
        Assert.Equal("round trip", call.Result!.Text);
        Assert.Equal(42, call.Result.Index);
        Assert.Same(request, call.Result.Request);
        Assert.Same(custom, call.Result.CustomData);
        Assert.True(call.OnMainThreadInFrame);
        var post = Assert.Single(after);
        Assert.Equal("/echo", post.APIEndpoint);
        Assert.Same(request, post.Request);
        Assert.Same(call.Result, post.Result);
        Assert.Equal(0, errorEvents);
    }

    /// <summary>
    /// The credentials must land in two places: the context on the result and the context object
    /// the caller passed in. Both are compared with the same five values from the login route.
    /// </summary>
    [Theory]
    [MemberData(nameof(BothTransports))]
    public void A_login_result_fills_its_credentials_the_callers_record_and_the_per_user_flags(TransportKind kind)
    {
        Use(kind);
        OrvaneDeviceUtil._OnOrvaneLogin(null, null, null, null, null, null);
        var context = new OrvaneAuthenticationContext();
        Models.LoginResult? result = null;
        OrvaneHTTP.MakeAPICall<Models.LoginResult>("/login", new EchoRequest(), AuthType.PublishableKey, HttpRequestMethod.Post,
            r => result = r, null, null, null, context);
        // No error callback is passed, so a failed login shows up here as a time-out.
        StepUntil(() => result != null, "the login call");

        var credentials = result!.AuthenticationContext!;
        Assert.Equal(("ticket-x", "etok", "p-9", "ent-1", "title_player_account"),
            (credentials.ClientSessionTicket, credentials.EntityToken, credentials.OrvaneId, credentials.EntityId, credentials.EntityType));
        Assert.Equal(("ticket-x", "etok", "p-9", "ent-1", "title_player_account"),
            (context.ClientSessionTicket, context.EntityToken, context.OrvaneId, context.EntityId, context.EntityType));
        // The reply carries true, true and false for its three settings, so code that gave all
        // flags one value would be caught.
        Assert.True(OrvaneDeviceUtil._needsAttribution);
        Assert.True(OrvaneDeviceUtil._gatherDeviceInfo);
        Assert.False(OrvaneDeviceUtil._gatherScreenTime);
    }

    /// <summary>Case name → the error message each transport delivers (the URL is passed in).</summary>
    private static readonly Dictionary<string, (string Endpoint, Func<string, string> Threaded, Func<string, string> Engine)> FailureCases = new()
    {
        ["envelope 401"] = ("/envelope401", _ => "Not allowed here", _ => "Not allowed here"),
        ["HTTP 404"] = ("/status/404", url => "Unhandled exception in ProcessHttpResponse : " + url, _ => "HTTP/1.1 404 Not Found"),
        ["HTTP 500"] = ("/status/500", url => "Unhandled exception in ProcessHttpResponse : " + url, _ => "HTTP/1.1 500 Internal Server Error"),
        ["HTTP 204"] = ("/status/204", _ => "No response from server", _ => ""),
        ["body null"] = ("/null", _ => "null", _ => "null"),
        ["not JSON"] = ("/notjson", _ => "hello there", _ => "hello there"),
        ["undecodable data"] = ("/baddata", _ => "{\"Index\":\"not a number\"}", _ => "{\"Index\":\"not a number\"}"),
        ["connection refused"] = ("/echo", url => "ConnectFailure: WebException making http request to: " + url, _ => "Cannot connect to destination host"),
        ["time-out"] = ("/slow", url => "Timeout: WebException making http request to: " + url, _ => "Request timeout"),
    };

    /// <summary>
    /// Yields 18 rows, nine cases for two transports. A row carries only the case name, and the
    /// test looks up the endpoint and the message functions by that name.
    /// </summary>
    public static TheoryData<string, TransportKind> Failures()
    {
        var data = new TheoryData<string, TransportKind>();
        foreach (var name in FailureCases.Keys)
        {
            data.Add(name, TransportKind.Threaded);
            data.Add(name, TransportKind.Engine);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_reach_the_error_callback_once_with_a_record(string name, TransportKind kind)
    {
        Use(kind);
        var (endpoint, threaded, engine) = FailureCases[name];
        // Settings are passed with the call, so the refused case can use another address without
        // touching the static ones.
        var settings = new OrvaneAPISettings { PublishableKey = Key, ProductionEnvironmentURL = Server.ApiBase };
        // The port is closed, so this call fails while connecting and never reaches a route; the
        // endpoint matters only for the expected URL.
        if (name == "connection refused") settings.ProductionEnvironmentURL = "http://127.0.0.1:" + PipelineServer.ClosedPort() + "/api/v1";
        if (name == "time-out")
        {
            // Both limits drop to 300 milliseconds, far below the ten seconds that "/slow" holds
            // its answer, so the client gives up first on either transport. Dispose restores them.
            OrvaneSettings.RequestTimeout = 300;
            ValtoWebRequest.DefaultTimeout = TimeSpan.FromMilliseconds(300);
        }
        // Built after the address is settled, because several threaded messages end with the full
        // URL, including the changed port of the refused case.
        var url = settings.ProductionEnvironmentURL + endpoint;
        var custom = "custom-" + name;
        var request = new EchoRequest { Text = "x" };
        var errorEvents = new List<(Models.OrvaneRequestCommon? Request, OrvaneError Error)>();
        var afterEvents = 0;
        OrvaneHTTP.APIProcessingErrorEventHandler += (r, e) => errorEvents.Add((r, e));
        OrvaneHTTP.APIProcessingEventHandler += e => { if (e.EventType == APIProcessingEventType.Post) afterEvents++; };

        var call = Call(endpoint, request: request, customData: custom, settings: settings);
        StepUntil(() => call.Done, "the failing call");
        Engine.StepFrames(3);

        Assert.Equal(1, call.Completions);
        Assert.Null(call.Result);
        // Failures found on the threaded transport must also be handed over to the main thread
        // inside a frame.
        Assert.True(call.OnMainThreadInFrame);
        var error = call.Error!;
        Assert.Equal((kind == TransportKind.Threaded ? threaded : engine)(url), error.ErrorMessage);
        Assert.Equal(endpoint, error.APIEndpoint);
        Assert.Same(custom, error.CustomData);
        if (name == "envelope 401")
        {
            // These values come from the envelope itself: its code, status and details are passed
            // on, and its errorCode 1089 arrives as NotAuthorized.
            Assert.Equal(401, error.HttpCode);
            Assert.Equal("Unauthorized", error.HttpStatus);
            Assert.Equal(OrvaneErrorCode.NotAuthorized, error.Error);
            Assert.Equal(["no"], error.ErrorDetails!["why"]);
        }
        else
        {
            // Every other case ends in the same generic record, so even an HTTP 404 or 500 is
            // reported as 400, and the real cause shows only in the message.
            Assert.Equal(400, error.HttpCode);
            Assert.Equal("BadRequest", error.HttpStatus);
            Assert.Equal(OrvaneErrorCode.ServiceUnavailable, error.Error);
        }
        // The global event must carry the same error object as the callback, and a failed call
        // must raise no Post event.
        var raised = Assert.Single(errorEvents);
        Assert.Same(request, raised.Request);
        Assert.Same(error, raised.Error);
        Assert.Equal(0, afterEvents);
    }

    /// <summary>
    /// Pins a difference between the transports: two failing calls without an error callback raise
    /// two events on the threaded one and none on the engine one.
    /// </summary>
    [Theory]
    [MemberData(nameof(BothTransports))]
    public void Without_an_error_callback_a_failure_raises_the_error_event_only_on_the_threaded_transport(TransportKind kind)
    {
        Use(kind);
        var errorEvents = 0;
        OrvaneHTTP.APIProcessingErrorEventHandler += (_, _) => errorEvents++;
        Call("/status/500", withErrorCallback: false);
        Call("/envelope401", withErrorCallback: false);
        // With no callback there is no outcome to wait for, so the test waits for the requests to
        // arrive and then steps 30 spaced frames to let the replies be processed.
        StepUntil(() => Server.Received.Count == 2, "both calls to reach the server");
        for (var i = 0; i < 30; i++) { Frame(); Thread.Sleep(5); }

        Assert.Equal(kind == TransportKind.Threaded ? 2 : 0, errorEvents);
    }

    /// <summary>
    /// The first callback throws after its outcome was recorded, so Done still becomes true. The
    /// exception must end up in the error log and must not stop the second call.
    /// </summary>
    [Theory]
    [MemberData(nameof(BothTransports))]
    public void A_throwing_result_callback_is_logged_and_later_completions_still_arrive(TransportKind kind)
    {
        Use(kind);
        var first = Call("/echo", alsoOnResult: _ => throw new InvalidOperationException("caller bug"));
        var second = Call("/echo");
        StepUntil(() => first.Done && second.Done, "both calls");

        Assert.NotNull(second.Result);
        Assert.Contains(Errors, e => e.Contains("A result callback failed") && e.Contains("caller bug"));

        // Started after the exception, this call shows that delivery goes on working and not just
        // that replies already under way got through.
        var third = Call("/echo");
        StepUntil(() => third.Done, "a later call");
        Assert.NotNull(third.Result);
    }

    [Fact]
    public void Threaded_a_throwing_error_callback_defers_the_remaining_completions_to_the_next_frame()
    {
        Use(TransportKind.Threaded);
        // Both throw, since the two replies may come back in either order.
        var first = Call("/status/500", alsoOnError: _ => throw new InvalidOperationException("error handler bug"));
        var second = Call("/status/500", alsoOnError: _ => throw new InvalidOperationException("error handler bug"));
        // Both completions are queued before any frame runs, so a single frame would deliver both
        // if the first callback did not throw.
        WaitUntil(() => OrvaneWebRequest.TransferQueueCount == 2, "both error completions to be queued");

        Frame();
        // The exception ends the deliveries of this frame after one callback. The order is open,
        // so only the sum is checked.
        Assert.Equal(1, first.Completions + second.Completions);
        Assert.Contains(Errors, e => e.Contains("error handler bug"));

        // The second frame delivers the completion left over; the third shows that neither is
        // delivered again.
        Frame();
        Assert.Equal(1, first.Completions);
        Assert.Equal(1, second.Completions);
        Frame();
        Assert.Equal(1, first.Completions);
        Assert.Equal(1, second.Completions);
    }

    /// <summary>
    /// Here only the first callback throws. Unlike on the threaded transport, the calls are
    /// independent, so the test asks only that each completes once and the exception is logged.
    /// </summary>
    [Fact]
    public void Engine_a_throwing_error_callback_ends_only_its_own_call()
    {
        Use(TransportKind.Engine);
        var first = Call("/status/500", alsoOnError: _ => throw new InvalidOperationException("error handler bug"));
        var second = Call("/status/500");
        StepUntil(() => first.Done && second.Done, "both calls");
        Engine.StepFrames(3);

        Assert.Equal(1, first.Completions);
        Assert.Equal(1, second.Completions);
        Assert.Contains(Errors, e => e.Contains("error handler bug"));
    }

    [Theory]
    [MemberData(nameof(BothTransports))]
    public void A_reply_arriving_between_frames_waits_for_the_next_frame(TransportKind kind)
    {
        Use(kind);
        var call = Call("/echo");
        WaitUntil(() => Server.Received.Count == 1, "the request to reach the server");
        // One successful call brings the queue count to 2, whereas in the threaded error test it
        // takes two failed calls. The engine branch just gives the reply 200 milliseconds to
        // arrive.
        if (kind == TransportKind.Threaded) WaitUntil(() => OrvaneWebRequest.TransferQueueCount == 2, "the completion to be queued");
        else Thread.Sleep(200);

        // No frame has been stepped since the call was made, so the callback must not have run
        // although the reply had time to come in.
        Assert.False(call.Done);
        StepUntil(() => call.Done, "the delivery");
        Assert.True(call.OnMainThreadInFrame);
        if (kind == TransportKind.Threaded) Assert.Equal(0, OrvaneWebRequest.TransferQueueCount);
    }

    [Theory]
    [MemberData(nameof(BothTransports))]
    public void A_thousand_concurrent_calls_each_complete_exactly_once(TransportKind kind)
    {
        Use(kind);
        const int count = 1000;
        var completions = new int[count];
        var wrong = 0;
        var errors = 0;
        var offMain = 0;
        for (var i = 0; i < count; i++)
        {
            // A for loop has one variable for all rounds, so a lambda using i directly would see
            // its later value, in the end 1000. The copy gives each callback its own number.
            var index = i;
            OrvaneHTTP.MakeAPICall<EchoResult>("/echo", new EchoRequest { Text = "call " + i, Index = i }, AuthType.PublishableKey, HttpRequestMethod.Post,
                r =>
                {
                    if (!MainThreadDispatcher.IsMainThread || !InFrame) Interlocked.Increment(ref offMain);
                    // The completions array doubles as the custom data, so a reference check shows
                    // that it came back untouched. Text and index together reveal a reply handed
                    // to the wrong call.
                    if (r.Index != index || r.Text != "call " + index || !ReferenceEquals(r.CustomData, completions)) Interlocked.Increment(ref wrong);
                    // Counted per call, because a total alone would miss one call completing twice
                    // while another never does. It comes last, so that the checks above are done
                    // before the total is reached.
                    Interlocked.Increment(ref completions[index]);
                },
                _ => Interlocked.Increment(ref errors), completions);
        }
        // Errors count towards the total, so a failed call ends the wait and is reported by the
        // asserts below instead of running into the time limit.
        StepUntil(() => completions.Sum() + Volatile.Read(ref errors) >= count, "all completions", 60000);
        for (var i = 0; i < 20; i++) { Frame(); Thread.Sleep(2); }

        Assert.Equal(0, errors);
        Assert.Equal(0, wrong);
        Assert.Equal(0, offMain);
        Assert.All(completions, c => Assert.Equal(1, c));
        Assert.Equal(count, Server.Received.Count);
        // Once the calls are done, no message may be left pending.
        Assert.Equal(0, OrvaneHTTP.GetPendingMessages());
    }
}
