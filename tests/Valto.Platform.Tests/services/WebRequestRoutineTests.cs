/*
 * Runs a web request inside a scene routine, with a headless engine stepped by hand, to pin down
 * when the routine resumes. The server's gate holds the reply back until the test opens it, and
 * the routine's request is captured in a local so the test can poll OutcomeArrived between frames.
 */
using System.Collections;
using Valto;
using Xunit;

namespace Valto.Platform.Tests.Services;

[Collection(MainThreadCollection.Name)]
public class WebRequestRoutineTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    sealed class Fetcher : Component { }

    [Fact]
    public async Task A_routine_waits_for_its_request_across_frames_and_resumes_in_the_frame_it_is_done()
    {
        using var engine = Engine.CreateHeadless();
        var fetcher = new SceneObject("fetcher").Add<Fetcher>();
        ValtoWebRequest? request = null;
        string? text = null;
        var resumedInFrame = -1;

        IEnumerator Fetch()
        {
            using var r = ValtoWebRequest.Get(server.BaseUrl + "/wait");
            request = r;
            // The routine stays suspended on the operation until a frame finds it done.
            yield return r.Send();
            text = r.Text;
            resumedInFrame = engine.FrameCount;
        }

        server.ResetGate();
        var routine = fetcher.StartRoutine(Fetch());
        // Five frames pass with the gate closed, so the routine must still be running.
        for (var i = 0; i < 5; i++)
        {
            engine.Step(1f / 60f);
            await Task.Delay(5);
        }
        Assert.True(routine.IsRunning);
        Assert.Null(text);

        server.Gate.TrySetResult();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request!.OutcomeArrived)
        {
            Assert.True(DateTime.UtcNow < deadline, "the transfer did not finish");
            await Task.Delay(2);
        }
        Assert.Null(text); // delivered, but not before the next frame

        // This one step delivers the outcome and resumes the routine, so both see the same
        // FrameCount.
        engine.Step(1f / 60f);
        Assert.Equal("released", text);
        Assert.Equal(engine.FrameCount, resumedInFrame);
        Assert.False(routine.IsRunning);
        Assert.Null(request.Data); // released by the routine's using
    }
}
