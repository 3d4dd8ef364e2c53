/*
 * Sends ValtoWebRequest calls to a loopback server shared by the class and checks how each one
 * ends: result, status code, error text, body and headers. A transfer finishes in the background,
 * but the request shows its outcome only once MainThreadDispatcher.RunPending has run, so the
 * tests pump it through FramesUntilDone or by hand. The collection keeps these tests from running
 * in parallel with others that use the same main-thread queue. The server's gate is shared state
 * too: it has to be reset before a request to /wait and opened afterwards to let the reply go.
 */
using System.Text;
using Valto;
using Xunit;

namespace Valto.Platform.Tests.Services;

[Collection(MainThreadCollection.Name)]
public class ValtoWebRequestTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    /// <summary>Plays frames (runs the main-thread work) until the request is done; a hang fails after 20 s.</summary>
    static async Task<int> FramesUntilDone(ValtoWebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        for (var frames = 1; ; frames++)
        {
            // Pending work runs before the check, so a request whose outcome is already queued
            // returns 1, not 2.
            MainThreadDispatcher.RunPending();
            if (request.IsDone) return frames;
            Assert.True(DateTime.UtcNow < deadline, "the request did not finish");
            // The pause gives the transfer time to progress without spinning; the deadline above
            // turns a hang into a failed assertion.
            await Task.Delay(2);
        }
    }

    [Fact]
    public async Task A_get_succeeds_with_body_status_and_headers_in_both_directions()
    {
        using var request = ValtoWebRequest.Get(server.BaseUrl + "/hello");
        request.SetRequestHeader("X-Authorization", "ticket-1");
        request.SetRequestHeader("Content-Type", "application/json"); // a bodiless GET still carries it
        var operation = request.Send();
        // Nothing has pumped the main thread since Send, so the operation must still be waiting,
        // however fast the server replied.
        Assert.True(operation.KeepWaiting);
        await FramesUntilDone(request);

        Assert.False(operation.KeepWaiting);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("", request.Error);
        Assert.Equal("héllo", request.Text);
        // Data holds the raw bytes, six here for five characters, because é takes two bytes in
        // UTF-8.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), request.Data);
        // The lookup uses another casing than the X-Echo style of the other headers, since header
        // names are matched without regard to case.
        Assert.Equal("yes", request.GetResponseHeader("x-reply"));
        Assert.Equal("ticket-1", request.ResponseHeaders["X-Echo-Auth"]);
        Assert.Equal("application/json", request.ResponseHeaders["X-Echo-Content-Type"]);
        Assert.StartsWith("text/plain", request.GetResponseHeader("Content-Type"));
    }

    [Fact]
    public async Task Requests_sharing_a_header_set_each_send_it_and_a_header_set_on_one_afterwards_is_its_own()
    {
        // Two of the three entries differ only in the casing of their name. They count as one
        // header and the later value wins, which gives a count of 2 and application/json on the
        // server's side.
        var shared = new WebRequestHeaders([new("X-Authorization", "ticket-1"), new("content-type", "text/plain"), new("Content-Type", "application/json")]);
        Assert.Equal(2, shared.Count);
        using var plain = ValtoWebRequest.Get(server.BaseUrl + "/hello");
        using var changed = ValtoWebRequest.Get(server.BaseUrl + "/hello");
        using var replaced = ValtoWebRequest.Get(server.BaseUrl + "/hello");
        plain.SetRequestHeaders(shared);
        changed.SetRequestHeaders(shared);
        // Overriding a header on one request must leave the set it was given untouched, so
        // shared[0] is still ticket-1 below and the other two requests send that value.
        changed.SetRequestHeader("x-authorization", "ticket-2");
        // The opposite order: a header set first is overwritten when the shared set brings the
        // same name.
        replaced.SetRequestHeader("X-Authorization", "dropped");
        replaced.SetRequestHeaders(shared);
        Assert.Equal("ticket-2", changed.GetRequestHeader("X-Authorization"));
        Assert.Equal("ticket-1", shared[0].Value);
        // All three are sent before any is awaited, so a change leaking from one request into the
        // shared set would show up in the echoed values.
        foreach (var request in new[] { plain, changed, replaced }) request.Send();
        foreach (var request in new[] { plain, changed, replaced }) await FramesUntilDone(request);

        Assert.Equal(["ticket-1", "ticket-2", "ticket-1"], new[] { plain, changed, replaced }.Select(r => r.GetResponseHeader("X-Echo-Auth")));
        Assert.All(new[] { plain, changed, replaced }, r => Assert.Equal("application/json", r.GetResponseHeader("X-Echo-Content-Type")));
        // Headers can no longer be changed once the request has been sent.
        Assert.Throws<InvalidOperationException>(() => plain.SetRequestHeaders(shared));
        Assert.Throws<ArgumentException>(() => new WebRequestHeaders([new("", "value")]));
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PATCH")]
    [InlineData("PUT")]
    public async Task A_raw_body_is_sent_as_it_is_with_its_content_type(string method)
    {
        var body = new byte[70_000];
        // The fixed seed gives the same 70,000 bytes on each run. Random bytes are not valid text,
        // so a body that passed through a string conversion would come back different.
        new Random(7).NextBytes(body);
        // /echo returns the body and its content type, which the POST case compares; /method
        // answers with the verb, which is all the PATCH and PUT cases check.
        using var request = new ValtoWebRequest(server.BaseUrl + (method == "POST" ? "/echo" : "/method"), method) { UploadBody = body };
        request.SetRequestHeader("Content-Type", "application/json");
        request.Send();
        await FramesUntilDone(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        if (method == "POST")
        {
            Assert.Equal(body, request.Data);
            Assert.Equal("application/json", request.GetResponseHeader("X-Echo-Content-Type"));
        }
        else Assert.Equal(method, request.Text);
    }

    [Fact]
    public async Task An_http_error_status_is_a_protocol_error_with_its_code_and_body()
    {
        using var request = ValtoWebRequest.Get(server.BaseUrl + "/fail");
        request.Send();
        await FramesUntilDone(request);

        // The server did answer, so this is a ProtocolError rather than a ConnectionError, and the
        // reply's body stays readable next to the status line in Error.
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(500, request.ResponseCode);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.Error);
        Assert.Equal("{\"code\":500}", request.Text);
    }

    [Theory]
    [InlineData("closed port", "Cannot connect to destination host")]
    [InlineData("not an address", "Invalid URL")]
    [InlineData("ftp", "Invalid URL")]
    public async Task Failing_to_reach_a_server_is_a_connection_error(string target, string error)
    {
        // The last arm serves the "not an address" case. Both it and the ftp address are reported
        // as an invalid URL through the normal outcome, so Send does not throw for them.
        var url = target switch
        {
            "closed port" => "http://127.0.0.1:" + LoopbackServer.ClosedPort() + "/hello",
            "ftp" => "ftp://127.0.0.1/file",
            _ => "::not a url::",
        };
        using var request = ValtoWebRequest.Get(url);
        request.Send();
        await FramesUntilDone(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // No response was received, so the code stays 0 and Data is null rather than empty.
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Null(request.Data);
    }

    [Fact]
    public async Task The_outcome_is_observed_only_when_the_main_thread_runs_its_pending_work()
    {
        using var request = ValtoWebRequest.Get(server.BaseUrl + "/hello");
        var completions = 0;
        var operation = request.Send();
        operation.Completed += _ => completions++;

        var deadline = DateTime.UtcNow.AddSeconds(20);
        // OutcomeArrived can be polled without pumping, so it tells that the transfer is over
        // while leaving the result undelivered.
        while (!request.OutcomeArrived)
        {
            Assert.True(DateTime.UtcNow < deadline, "the transfer did not finish");
            await Task.Delay(2);
        }
        // The extra wait gives a wrongly early delivery time to show before the assertions that
        // nothing has changed yet.
        await Task.Delay(20);
        Assert.False(request.IsDone);
        Assert.True(operation.KeepWaiting);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Equal("", request.Text);
        Assert.Equal(0, completions);

        // One pump delivers everything together: the done flag, the result and the Completed
        // callback, which runs once.
        MainThreadDispatcher.RunPending();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(1, completions);

        operation.Completed += _ => completions++; // a late subscriber hears it at once
        Assert.Equal(2, completions);
    }

    [Fact]
    public async Task A_time_out_and_an_abort_end_the_request_as_connection_errors()
    {
        // /never does not answer, so only the 200 ms time-out or the abort can end these two
        // requests.
        using var slow = ValtoWebRequest.Get(server.BaseUrl + "/never");
        slow.Timeout = TimeSpan.FromMilliseconds(200);
        slow.Send();
        using var aborted = ValtoWebRequest.Get(server.BaseUrl + "/never");
        aborted.Send();
        aborted.Abort();

        await FramesUntilDone(slow);
        await FramesUntilDone(aborted);
        // Both ends share one result value; only the error text tells a time-out from an abort.
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (slow.Result, slow.Error));
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (aborted.Result, aborted.Error));
    }

    [Fact]
    public async Task Requests_beyond_what_the_client_takes_at_once_wait_their_turn_and_keep_their_time_out_and_abort()
    {
        // Enough requests that never answer to fill the client, so the next ones wait for a turn.
        var blockers = Enumerable.Range(0, ServerLane.InClientAtOnce).Select(_ => ValtoWebRequest.Get(server.BaseUrl + "/never")).ToList();
        // These take all the InClientAtOnce places, so the requests sent after them have to queue.
        // They are not awaited, and they hold their places until disposed further down.
        foreach (var blocker in blockers) blocker.Send();
        using var late = ValtoWebRequest.Get(server.BaseUrl + "/never");
        late.Timeout = TimeSpan.FromMilliseconds(200);
        late.Send();
        using var dropped = ValtoWebRequest.Get(server.BaseUrl + "/hello");
        // This address would answer at once if it got a turn, so ending as aborted shows that the
        // abort reached it in the queue.
        dropped.Send();
        using var patient = ValtoWebRequest.Get(server.BaseUrl + "/hello");
        patient.Send();
        // Aborted before it was sent: it ends so as soon as it is, without waiting for a turn.
        using var early = ValtoWebRequest.Get(server.BaseUrl + "/hello");
        early.Abort();
        early.Send();

        dropped.Abort();
        await FramesUntilDone(dropped);
        await FramesUntilDone(early);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (early.Result, early.Error));
        // The time-out counts while the request waits, though nothing ahead of it ends.
        await FramesUntilDone(late);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (dropped.Result, dropped.Error));
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (late.Result, late.Error));
        // Still waiting although its address answers quickly, which proves the blockers held their
        // places throughout and that the time-out and aborts above happened in the queue.
        Assert.False(patient.IsDone);

        // Releasing the blockers frees their places; the one still waiting goes through.
        foreach (var blocker in blockers) blocker.Dispose();
        // The order matters: awaiting this before the blockers are disposed would run into the 20
        // s deadline.
        await FramesUntilDone(patient);
        Assert.Equal((WebRequestResult.Success, "héllo"), (patient.Result, patient.Text));
    }

    [Fact]
    public async Task A_picture_request_decodes_the_image_and_rejects_what_is_not_one()
    {
        using var picture = ValtoWebRequest.GetPicture(server.BaseUrl + "/picture.png");
        picture.Send();
        using var notPicture = ValtoWebRequest.GetPicture(server.BaseUrl + "/hello");
        notPicture.Send();
        await FramesUntilDone(picture);
        await FramesUntilDone(notPicture);

        Assert.Equal(WebRequestResult.Success, picture.Result);
        var image = picture.Picture!;
        Assert.Equal((3, 2), (image.Width, image.Height));
        // Four bytes per pixel, rows from the top of the array, three pixels to a row: (1 * 3 + 2)
        // * 4 = 20, so the slice covers bytes 20 to 23, the last of the 24.
        var lastPixel = (1 * 3 + 2) * 4; // x 2, y 1
        Assert.Equal(new byte[] { 200, 200, 7, 255 }, image.Rgba[lastPixel..(lastPixel + 4)]);

        // The transfer itself worked and only decoding failed, which is why the result is a
        // DataProcessingError and the text can still be read.
        Assert.Equal(WebRequestResult.DataProcessingError, notPicture.Result);
        Assert.Equal("Failed to decode the downloaded image", notPicture.Error);
        Assert.Null(notPicture.Picture);
        Assert.Equal("héllo", notPicture.Text);
    }

    [Fact]
    public async Task A_released_request_drops_its_reply_and_cannot_be_sent_twice()
    {
        var request = ValtoWebRequest.Get(server.BaseUrl + "/hello");
        request.Send();
        // A second Send throws while the first is still under way.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        await FramesUntilDone(request);
        request.Dispose();
        // Dispose gives up the body only; result, code, error and headers stay readable, so a
        // caller may release a request and still report how it ended.
        Assert.Null(request.Data);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("", request.Error);
        Assert.NotEmpty(request.ResponseHeaders);

        // A failed one keeps how it failed.
        var failed = ValtoWebRequest.Get(server.BaseUrl + "/fail");
        failed.Send();
        await FramesUntilDone(failed);
        failed.Dispose();
        Assert.Null(failed.Data);
        Assert.Equal((WebRequestResult.ProtocolError, 500L), (failed.Result, failed.ResponseCode));
        Assert.StartsWith("HTTP/1.1 500", failed.Error);

        // Released while under way: the late outcome is dropped, nothing throws.
        server.ResetGate();
        // With the gate reset, /wait holds its reply, which ensures that Dispose comes before any
        // answer.
        var inFlight = ValtoWebRequest.Get(server.BaseUrl + "/wait");
        inFlight.Send();
        inFlight.Dispose();
        server.Gate.TrySetResult();
        // Leaves time for a late outcome to be queued, so that the pump below would deliver it if
        // it had not been dropped.
        await Task.Delay(50);
        MainThreadDispatcher.RunPending();
        Assert.Null(inFlight.Data);
    }
}
