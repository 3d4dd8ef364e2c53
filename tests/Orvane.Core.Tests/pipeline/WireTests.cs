/*
 * Sends calls through the pipeline and compares the request the test server recorded with what the
 * caller, the settings and the stored preferences supplied. Most theories run once per transport
 * and branch where the two differ: the threaded one sends a header with an empty value, while the
 * engine one leaves it out and logs a "Null header" warning. Each test finishes its calls with
 * StepUntil before it reads the server's record. Injected headers, preferences and settings are
 * process-wide, so a test sets them before the call that should see them.
 */
using System.Text;
using Valto;

namespace Orvane.Core.Tests.Pipeline;

/// <summary>What each transport puts on the wire for a call: headers, methods, bodies.</summary>
[Collection(PipelineCollection.Name)]
public sealed class WireTests(PipelineServer server) : PipelineTestBase(server)
{
    [Theory]
    [MemberData(nameof(BothTransports))]
    public void Pipeline_headers_replace_the_callers_and_injected_ones_never_do(TransportKind kind)
    {
        Use(kind);
        Preferences.SetString("sessionId", "session-7");
        // The three sources overlap on purpose: X-Both is set by injection and caller,
        // X-ReportErrorAsSuccess by injection and pipeline, X-OrvaneSDK by caller and pipeline.
        // The pipeline's value wins over the others, and the caller's wins over an injected one.
        OrvaneHTTP.GlobalHeaderInjection["X-Both"] = "injected";
        OrvaneHTTP.GlobalHeaderInjection["X-Injected"] = "from-injection";
        OrvaneHTTP.GlobalHeaderInjection["X-ReportErrorAsSuccess"] = "false";
        var extra = new Dictionary<string, string> { ["X-OrvaneSDK"] = "mine", ["X-Caller"] = "caller-value", ["X-Both"] = "caller" };

        var call = Call("/echo", headers: extra);
        StepUntil(() => call.Done, "the echo call");

        var sent = Server.Single("/api/v1/echo");
        Assert.Equal("POST", sent.Method);
        Assert.Equal("true", sent.Header("X-ReportErrorAsSuccess"));
        Assert.Equal("ValtoSDK-2.2.4", sent.Header("X-OrvaneSDK"));
        Assert.Equal("caller-value", sent.Header("X-Caller"));
        Assert.Equal("caller", sent.Header("X-Both"));
        Assert.Equal("from-injection", sent.Header("X-Injected"));
        // Comes from the sessionId preference stored above, not from a header map.
        Assert.Equal("session-7", sent.Header("Session-Id"));
        Assert.Equal(Key, sent.Header("Publishable-Key"));
        Assert.Equal("application/json", sent.Header("Content-Type"));
        // An Expect: 100-continue header would make the client hold the body back for an interim
        // reply.
        Assert.False(sent.Has("Expect"));
        Assert.False(sent.Has("Super-Authorization"));

        // The caller's own map comes back holding what the pipeline set.
        Assert.Equal("ValtoSDK-2.2.4", extra["X-OrvaneSDK"]);
        Assert.Equal("", extra["Anonymous-Authorization"]);

        if (kind == TransportKind.Threaded)
        {
            // No stored token: the authorization header goes out empty.
            Assert.Equal("", sent.Header("Anonymous-Authorization"));
            Assert.Equal("ValtoEngine-Valto; Version: " + AppInfo.EngineVersion, sent.Header("User-Agent"));
        }
        else
        {
            // The empty value stays off the wire here, and the warning is the only trace of it.
            Assert.False(sent.Has("Anonymous-Authorization"));
            Assert.Contains("Null header: Anonymous-Authorization = ", Warnings);
            // The fallback covers a request that carries no User-Agent at all.
            Assert.DoesNotContain("ValtoEngine-Valto", sent.Header("User-Agent") ?? "");
        }
        Assert.NotNull(call.Result);
    }

    [Theory]
    [MemberData(nameof(BothTransports))]
    public void Header_names_match_in_any_case_so_each_goes_out_once(TransportKind kind)
    {
        Use(kind);
        // Differs from the caller's X-Caller only in case, so the two must count as one header,
        // with the caller's value kept.
        OrvaneHTTP.GlobalHeaderInjection["x-caller"] = "injected";
        OrvaneHTTP.GlobalHeaderInjection["X-INJECTED"] = "from-injection";
        // A plain dictionary compares keys by case. Writing Publishable-Key beside publishable-key
        // would leave two entries, so the pipeline has to remove the caller's spelling as well as
        // add its own.
        var extra = new Dictionary<string, string>
        {
            ["x-reporterrorassuccess"] = "false",
            ["publishable-key"] = "caller-key",
            ["X-ORVANESDK"] = "mine",
            ["X-Caller"] = "caller-value",
        };

        var call = Call("/echo", headers: extra);
        StepUntil(() => call.Done, "the echo call");

        var sent = Server.Single("/api/v1/echo");
        Assert.Equal("true", sent.Header("X-ReportErrorAsSuccess"));
        Assert.Equal(Key, sent.Header("Publishable-Key"));
        Assert.Equal("ValtoSDK-2.2.4", sent.Header("X-OrvaneSDK"));
        Assert.Equal("caller-value", sent.Header("X-Caller"));
        Assert.Equal("from-injection", sent.Header("X-Injected"));
        // The caller's map holds the pipeline's spelling only.
        Assert.False(extra.ContainsKey("x-reporterrorassuccess"));
        Assert.False(extra.ContainsKey("publishable-key"));
        Assert.Equal("true", extra["X-ReportErrorAsSuccess"]);
        Assert.Null(call.Error);
    }

    [Fact]
    public void Engine_calls_in_a_row_each_send_their_own_headers_when_they_change_between_calls()
    {
        Use(TransportKind.Engine);
        // No frame is stepped between these calls. The third alone has an extra header and the
        // fourth goes back to the plain set, so headers carried over from the previous call would
        // show up in the wrong request.
        var calls = new List<Outcome>
        {
            Call("/echo?n=0"),
            Call("/echo?n=1"),
            Call("/echo?n=2", headers: new Dictionary<string, string> { ["X-Caller"] = "extra" }),
            Call("/echo?n=3"),
        };
        // A token stored mid-burst: the later calls carry it, the earlier ones did not.
        Preferences.SetString(OrvaneAuthenticationContext.TokenPreferenceKey, "stored-token");
        calls.Add(Call("/echo?n=4"));
        calls.Add(Call("/echo?n=5"));
        StepUntil(() => calls.All(c => c.Done), "the six calls");

        // The number in the query ties each request to its call, so the order of arrival does not
        // matter.
        var sent = Enumerable.Range(0, 6).Select(n => Server.Single("/api/v1/echo?n=" + n)).ToList();
        Assert.Equal([null, null, "extra", null, null, null], sent.Select(r => r.Header("X-Caller")));
        // The header name depends on the token, so it is asked for rather than written out. Only
        // calls 4 and 5 were made after the token was stored.
        Assert.Equal([false, false, false, false, true, true], sent.Select(r => r.Has(OrvaneUtil.GetAuthorizationType("stored-token"))));
        Assert.All(sent, r => Assert.Equal(Key, r.Header("Publishable-Key")));
        Assert.All(calls, c => Assert.NotNull(c.Result));
    }

    [Fact]
    public void An_engine_call_keeps_a_header_map_that_holds_just_its_own_headers()
    {
        // Containers go straight to the transport, without Call, so that the test can compare
        // their header maps by reference afterwards.
        var transport = new OrvaneEngineHttp();
        PluginManager.SetPlugin(transport, PluginContract.Orvane_Transport, "");
        OrvaneHTTP.InitializeHttp();
        var delivered = 0;
        CallRequestContainer Container(params (string Name, string Value)[] headers)
        {
            // Each container starts with a map of its own, so two containers that share one later
            // got it from the transport.
            var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, value) in headers) map[name] = value;
            return new CallRequestContainer
            {
                FullURL = Url("/echo"), Method = "POST", Payload = "{}"u8.ToArray(), RequestHeaders = map,
                InvokeSuccessCallback = () => delivered++,
            };
        }
        // The second sends what the first does and holds the same; the third sends the same too, but without the
        // empty header it must not be handed a map that holds one.
        var calls = new[]
        {
            Container(("Publishable-Key", Key), ("Anonymous-Authorization", "")),
            Container(("Publishable-Key", Key), ("Anonymous-Authorization", "")),
            Container(("Publishable-Key", Key)),
            Container(("Publishable-Key", Key)),
        };
        foreach (var call in calls) transport.MakeAPICall(call);
        StepUntil(() => delivered == 4, "the four calls");

        // These began as two equal maps; the transport has put the first call's map in place of
        // the second's.
        Assert.Same(calls[0].RequestHeaders, calls[1].RequestHeaders);
        // Content-Type was added by the transport. The empty header is absent, although the wire
        // requests of all four calls are alike.
        Assert.Equal(["Publishable-Key", "Content-Type"], calls[2].RequestHeaders.Keys);
        Assert.Same(calls[2].RequestHeaders, calls[3].RequestHeaders);
        // The empty header stays in the map even though it is not sent, which is why calls 0 and 2
        // cannot share one.
        Assert.Equal(["Publishable-Key", "Anonymous-Authorization", "Content-Type"], calls[0].RequestHeaders.Keys);
        // The received list is filtered by key as well as path, so a request that lost its key
        // would lower the count.
        Assert.Equal(4, Server.Received.Count(r => r.Path.Contains("/api/v1/echo", StringComparison.Ordinal) && r.Header("Publishable-Key") == Key));
    }

    [Fact]
    public void The_worker_sends_the_headers_of_the_call_even_when_the_caller_reuses_its_map_at_once()
    {
        Use(TransportKind.Threaded);
        var callerDone = new ManualResetEventSlim();
        // The worker waits until the caller has changed its map, as a caller reusing it for the next call would.
        OrvaneWebRequest.FaultInjection = _ => callerDone.Wait(TimeSpan.FromSeconds(10));
        var extra = new Dictionary<string, string> { ["X-Caller"] = "first" };

        var call = Call("/echo", headers: extra);
        // The pipeline has already written its headers into the caller's map when Call returns, so
        // clearing the map below removes those too.
        Assert.Equal(OrvaneSettings.VersionString, extra["X-OrvaneSDK"]);
        extra.Clear();
        extra["X-Caller"] = "second";
        // Set only after the map has changed. The worker's wait has a limit of ten seconds, so a
        // failed test cannot block it for good.
        callerDone.Set();
        StepUntil(() => call.Done, "the echo call");

        var sent = Server.Single("/api/v1/echo");
        // Had the worker read the caller's map, it would find "second" here and neither of the
        // pipeline headers checked next.
        Assert.Equal("first", sent.Header("X-Caller"));
        Assert.Equal("true", sent.Header("X-ReportErrorAsSuccess"));
        Assert.Equal(Key, sent.Header("Publishable-Key"));
    }

    [Theory]
    [MemberData(nameof(BothTransports))]
    public void The_request_is_stamped_with_device_facts_and_sent_as_json(TransportKind kind)
    {
        Use(kind);
        var request = new EchoRequest { Text = "stamped", Index = 4 };

        var call = Call("/echo", request: request);
        StepUntil(() => call.Done, "the echo call");

        // The stamp is written into the caller's own request object, not only into the JSON.
        Assert.Equal(DeviceInfo.Model, request.DeviceName);
        Assert.Equal(DeviceInfo.SystemLanguage, request.Language);
        Assert.Equal(AppInfo.Version, request.ApplicationVersion);
        var body = Server.Single("/echo").BodyText;
        // The stamped facts use snake case names in the JSON, while Text keeps its C# spelling.
        Assert.Contains("\"device_name\":", body);
        Assert.Contains("\"language\":", body);
        Assert.Contains("\"application_version\":", body);
        Assert.Contains("\"Text\":\"stamped\"", body);
        Assert.Equal(4, call.Result!.Index);
    }

    /// <summary>
    /// Pairs each enum value with both transports, so a new method is tested without an edit here.
    /// It is expected to be bodiless until it is added to bodyExpected in the test below.
    /// </summary>
    public static TheoryData<HttpRequestMethod, TransportKind> MethodCases()
    {
        var data = new TheoryData<HttpRequestMethod, TransportKind>();
        foreach (var method in Enum.GetValues<HttpRequestMethod>())
        {
            data.Add(method, TransportKind.Threaded);
            data.Add(method, TransportKind.Engine);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(MethodCases))]
    public void Methods_and_bodies(HttpRequestMethod method, TransportKind kind)
    {
        Use(kind);
        // The index is given twice, in the query and in the body, so the reply can carry 9 whether
        // or not the body was sent.
        var call = Call("/echo?i=9", method, new EchoRequest { Text = "body text", Index = 9 });
        StepUntil(() => call.Done, "the call");

        var sent = Server.Single("/echo");
        Assert.Equal(method.ToString().ToUpperInvariant(), sent.Method);
        // GET never carries a body; DELETE carries one only through the threaded transport.
        var bodyExpected = method is HttpRequestMethod.Post or HttpRequestMethod.Patch
            || (method == HttpRequestMethod.Delete && kind == TransportKind.Threaded);
        if (bodyExpected)
        {
            Assert.Contains("\"Text\":\"body text\"", sent.BodyText);
            // The announced length must equal the bytes received, not the number of characters.
            Assert.Equal(sent.Body.Length.ToString(), sent.Header("Content-Length"));
            Assert.Equal("body text", call.Result!.Text);
        }
        else
        {
            Assert.Empty(sent.Body);
            // The test server answers a request without a body with this text, which is also what
            // a DELETE through the engine transport gets.
            Assert.Equal("get", call.Result!.Text);
        }
        Assert.Equal(9, call.Result.Index);
        // The engine transport announces JSON on every call, bodiless ones included.
        if (kind == TransportKind.Engine) Assert.Equal("application/json", sent.Header("Content-Type"));
        if (kind == TransportKind.Threaded && method == HttpRequestMethod.Get) Assert.False(sent.Has("Content-Length"));
        // Rules out chunked sending, where the body would go out without a length known
        // beforehand.
        Assert.False(sent.Has("Transfer-Encoding"));
    }

    /// <summary>
    /// Each row gives the auth type, whether a login context is passed, and the one credential
    /// header expected as name=value, or null for none. Seven rows for two transports make 14
    /// cases. PreLoginSession has a context and still expects no credential, and a missing context
    /// drops the header instead of failing the call.
    /// </summary>
    public static TheoryData<AuthType, bool, string?, TransportKind> AuthCases()
    {
        var rows = new (AuthType, bool, string?)[]
        {
            (AuthType.None, true, null),
            (AuthType.PreLoginSession, true, null),
            (AuthType.LoginSession, true, "X-Authorization=ticket-1"),
            (AuthType.LoginSession, false, null),
            (AuthType.EntityToken, true, "X-EntityToken=entity-1"),
            (AuthType.EntityToken, false, null),
            (AuthType.PublishableKey, false, "Publishable-Key=" + Key),
        };
        var data = new TheoryData<AuthType, bool, string?, TransportKind>();
        foreach (var (auth, withContext, header) in rows)
        {
            data.Add(auth, withContext, header, TransportKind.Threaded);
            data.Add(auth, withContext, header, TransportKind.Engine);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AuthCases))]
    public void Credential_header_follows_the_auth_type_and_a_stored_account_token(AuthType auth, bool withContext, string? expected, TransportKind kind)
    {
        Use(kind);
        var token = SignedInToken();
        // The pipeline reads the account token from this preference. Its payload says anonymous is
        // false, so it must go out as Super-Authorization and not as Anonymous-Authorization.
        Preferences.SetString("token", token);
        var context = withContext ? new OrvaneAuthenticationContext("ticket-1", "entity-1", "player-1", "e-id", "title_player_account") : null;

        var call = Call("/echo", auth: auth, context: context);
        StepUntil(() => call.Done, "the call");

        var sent = Server.Single("/echo");
        Assert.Equal(token, sent.Header("Super-Authorization"));
        Assert.False(sent.Has("Anonymous-Authorization"));
        // Collects whichever of the three headers were sent, so a surplus credential fails the
        // test just as a missing one does.
        var credentialHeaders = new[] { "X-Authorization", "X-EntityToken", "Publishable-Key" }
            .Where(sent.Has).Select(name => name + "=" + sent.Header(name)).ToList();
        if (expected == null) Assert.Empty(credentialHeaders);
        else Assert.Equal([expected], credentialHeaders);
    }

    [Theory]
    [MemberData(nameof(BothTransports))]
    public void An_empty_publishable_key_is_still_a_key(TransportKind kind)
    {
        Use(kind);
        // Empty and null differ: an empty key passes the check and the call goes out, while null
        // makes Call throw, as the next test shows.
        OrvaneSettings.staticSettings.PublishableKey = "";

        var call = Call("/echo");
        StepUntil(() => call.Done, "the call");

        var sent = Server.Single("/echo");
        if (kind == TransportKind.Threaded)
        {
            Assert.Equal("", sent.Header("Publishable-Key"));
        }
        else
        {
            Assert.False(sent.Has("Publishable-Key"));
            Assert.Contains("Null header: Publishable-Key = ", Warnings);
        }
        Assert.NotNull(call.Result);
    }

    [Theory]
    [MemberData(nameof(BothTransports))]
    public void No_publishable_key_fails_at_once_after_the_before_event_and_sends_nothing(TransportKind kind)
    {
        Use(kind);
        OrvaneSettings.staticSettings.PublishableKey = null;
        var before = 0;
        OrvaneHTTP.APIProcessingEventHandler += e => { if (e.EventType == APIProcessingEventType.Pre) before++; };

        // The exception leaves Call itself, on the caller's thread, and not by way of an error
        // callback.
        var thrown = Assert.Throws<OrvaneException>(() => Call("/echo"));
        Assert.Equal(OrvaneExceptionCode.PublishableKeyNotSet, thrown.Code);
        Assert.Equal("Publishable Key was not found (check in menu bar OrvaneSDK > Open OrvaneSDK Settings)", thrown.Message);
        // The Pre event fired before the key was checked, so a listener can see a start for a call
        // that was never sent.
        Assert.Equal(1, before);

        // Frames give the engine transport its chance to send and the pause gives the worker its
        // own; only after both does an empty server record mean something.
        Engine.StepFrames(20);
        Thread.Sleep(100);
        Engine.StepFrames(5);
        Assert.Empty(Server.Received);
        Assert.Equal(0, OrvaneHTTP.GetPendingMessages());

        // Key-less calls of other auth types still go out.
        var keyless = Call("/echo", auth: AuthType.None);
        StepUntil(() => keyless.Done, "the key-less call");
        Assert.False(Server.Single("/echo").Has("Publishable-Key"));
    }

    [Fact]
    public void The_engine_transport_warns_about_a_nameless_header_without_printing_its_value()
    {
        Use(TransportKind.Engine);
        // One header without a name and one without a value: both are refused with the same kind
        // of warning, and the call still goes out.
        var call = Call("/echo", headers: new Dictionary<string, string> { [""] = "secret-looking-value", ["X-Empty"] = "" });
        StepUntil(() => call.Done, "the call");

        Assert.Contains("Null header: X-Empty = ", Warnings);
        // Matched by its start only, so the test does not fix what follows the empty name.
        Assert.Contains(Warnings, w => w.StartsWith("Null header:  = ", StringComparison.Ordinal));
        // Errors are searched as well as warnings, since a leaked value would do as much harm in
        // either log.
        Assert.DoesNotContain(Warnings.Concat(Errors), line => line.Contains("secret-looking-value"));
        Assert.False(Server.Single("/echo").Has("X-Empty"));
    }

    /// <summary>A token whose payload says it belongs to a signed-in account.</summary>
    private static string SignedInToken()
    {
        // Base64url as tokens use it: the padding is cut off, + becomes - and / becomes _.
        static string Part(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // Three parts joined by dots. The last is a fixed text, not a signature computed over the
        // first two, so the token only suits code that reads the payload.
        return Part("{\"alg\":\"HS256\"}") + "." + Part("{\"anonymous\":false,\"sub\":\"p1\"}") + ".c2ln";
    }
}
