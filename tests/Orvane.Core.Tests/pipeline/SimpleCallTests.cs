/*
 * Checks the simple GET, POST and PATCH calls, which take a full URL and hand back bytes or an
 * error text. Run starts one call, turns each callback into a string beginning with "ok:" or
 * "error:", and waits a little longer so that a second callback would be seen. Cases lists for
 * each transport the HTTP method the server must see and the string the caller must get. The
 * transports differ in error texts, headers, the thread of the callback and the method used for a
 * patch.
 */
using System.Collections.Concurrent;
using System.Text;
using Valto;

namespace Orvane.Core.Tests.Pipeline;

/// <summary>Raw byte-level calls: no pipeline headers, bytes back, text on failure.</summary>
[Collection(PipelineCollection.Name)]
public sealed class SimpleCallTests(PipelineServer server) : PipelineTestBase(server)
{
    private sealed class RawOutcome
    {
        /// <summary>
        /// A queue and not a single value, so that a call which ends twice leaves two entries and
        /// fails the comparison. Threaded callbacks may add to it from another thread.
        /// </summary>
        public readonly ConcurrentQueue<string> Ends = new();
        public volatile bool OnMainThread = true;
        public bool Done => !Ends.IsEmpty;
    }

    private RawOutcome Run(Action<Action<byte[]?>, Action<string>> start)
    {
        var outcome = new RawOutcome();
        start(bytes =>
            {
                // Set before the entry is queued, because Done looks at the queue and the test may
                // read the flag as soon as an entry is there.
                outcome.OnMainThread &= MainThreadDispatcher.IsMainThread && InFrame;
                outcome.Ends.Enqueue("ok:" + (bytes == null ? "<none>" : Encoding.UTF8.GetString(bytes)));
            },
            text =>
            {
                outcome.OnMainThread &= MainThreadDispatcher.IsMainThread && InFrame;
                outcome.Ends.Enqueue("error:" + text);
            });
        StepUntil(() => outcome.Done, "the simple call");
        // The frames catch a late callback on the engine transport, the sleep one on a thread of
        // its own.
        Engine.StepFrames(3);
        Thread.Sleep(20);
        return outcome;
    }

    /// <summary>
    /// A patch is expected to arrive as POST on the engine transport, and "/raw" echoes the method,
    /// so both columns show it. The "{url}" mark is filled in by the test, since the port is not
    /// known here.
    /// </summary>
    public static TheoryData<string, TransportKind, string, string> Cases()
    {
        // case, transport, method seen by the server ("" when nothing arrives), what the caller gets
        return new()
        {
            { "get", TransportKind.Threaded, "GET", "ok:GET:" },
            { "get", TransportKind.Engine, "GET", "ok:GET:" },
            { "patch", TransportKind.Threaded, "PATCH", "ok:PATCH:{\"a\":1}" },
            { "patch", TransportKind.Engine, "POST", "ok:POST:{\"a\":1}" },
            { "post", TransportKind.Threaded, "POST", "ok:POST:{\"a\":1}" },
            { "post", TransportKind.Engine, "POST", "ok:POST:{\"a\":1}" },
            { "get 500", TransportKind.Threaded, "GET", "error:raw failure body" },
            { "get 500", TransportKind.Engine, "GET", "error:HTTP/1.1 500 Internal Server Error" },
            { "post 500", TransportKind.Threaded, "POST", "error:raw failure body" },
            { "post 500", TransportKind.Engine, "POST", "error:HTTP/1.1 500 Internal Server Error" },
            { "refused", TransportKind.Threaded, "", "error:ConnectFailure: WebException making http request to: {url}" },
            { "refused", TransportKind.Engine, "", "error:Cannot connect to destination host" },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Simple_calls(string name, TransportKind kind, string methodSeen, string expected)
    {
        Use(kind);
        var payload = Encoding.UTF8.GetBytes("{\"a\":1}");
        // The refused case comes first because it needs a closed port; "get 500" and "post 500"
        // are told apart from the plain cases by their ending.
        var url = name switch
        {
            "refused" => "http://127.0.0.1:" + PipelineServer.ClosedPort() + "/raw",
            _ when name.EndsWith("500", StringComparison.Ordinal) => Server.BaseUrl + "/raw500",
            _ => Server.BaseUrl + "/raw",
        };

        var outcome = Run((ok, error) =>
        {
            // "get", "get 500" and "refused" send a GET without a body; "post" and "post 500" fall
            // through to the last branch.
            if (name.StartsWith("get", StringComparison.Ordinal) || name == "refused") OrvaneHTTP.SimpleGetCall(url, ok, error);
            else if (name == "patch") OrvaneHTTP.SimplePatchCall(url, payload, ok, error);
            else OrvaneHTTP.SimplePostCall(url, payload, ok, error);
        });

        Assert.Equal([expected.Replace("{url}", url)], outcome.Ends);
        // The threaded transport calls back on the call's own thread, the engine one inside a frame.
        Assert.Equal(kind == TransportKind.Engine, outcome.OnMainThread);
        // A refused call leaves nothing on the server, so there are no headers to check.
        if (methodSeen == "")
        {
            Assert.Empty(Server.Received);
            return;
        }
        var sent = Assert.Single(Server.Received);
        Assert.Equal(methodSeen, sent.Method);
        Assert.False(sent.Has("X-OrvaneSDK"));
        Assert.False(sent.Has("Publishable-Key"));
        // The threaded transport sends its own User-Agent and no Content-Type, even with a body,
        // while the engine one marks its body calls as JSON.
        if (kind == TransportKind.Threaded)
        {
            Assert.Equal("ValtoEngine-Valto; Version: " + AppInfo.EngineVersion, sent.Header("User-Agent"));
            Assert.False(sent.Has("Content-Type"));
        }
        else if (methodSeen == "POST")
        {
            Assert.Equal("application/json", sent.Header("Content-Type"));
        }
    }

    [Fact]
    public void Engine_body_call_that_fails_while_processing_the_reply_reports_an_error_not_success()
    {
        Use(TransportKind.Engine);
        // The limit of 100 bytes is below the 4096 that "/big" sends with status 200, so the
        // failure arises only while the reply is read. Dispose restores the limit.
        ValtoWebRequest.MaxDownloadBytes = 100;

        var outcome = Run((ok, error) => OrvaneHTTP.SimplePostCall(Server.BaseUrl + "/big", [1, 2, 3], ok, error));

        Assert.Equal(["error:The reply is too large"], outcome.Ends);
    }
}
