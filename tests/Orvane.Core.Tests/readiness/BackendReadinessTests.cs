/*
 * Checks that BackendReadiness holds work back until the backend is marked ready, reports its
 * state changes in order and survives callbacks that throw. Each test marks the backend as
 * connecting, registers work with WhenReady and then marks the outcome. The state is static, so it
 * is reset before and after each test, and the class joins the pipeline collection so as not to
 * run beside other tests that use it.
 */
using Orvane.Core.Tests.Pipeline;
using Valto;

namespace Orvane.Core.Tests.Readiness;

[Collection(PipelineCollection.Name)]
public sealed class BackendReadinessTests : IDisposable
{
    readonly Engine engine = Engine.CreateHeadless();

    public BackendReadinessTests() => BackendReadiness.Reset();

    public void Dispose()
    {
        BackendReadiness.Reset();
        engine.Dispose();
    }

    [Fact]
    public void Work_waiting_for_the_backend_runs_once_it_answers_and_at_once_when_it_already_has()
    {
        var ran = new List<string>();
        var seen = new List<BackendState>();
        BackendReadiness.Changed += seen.Add;
        BackendReadiness.MarkConnecting();
        BackendReadiness.WhenReady(() => ran.Add("first"));
        engine.StepFrames(3);
        Assert.Empty(ran);
        Assert.Equal(BackendState.Connecting, BackendReadiness.State);

        // On the main thread the mark runs the waiting work before it returns; no frame is stepped
        // before the check.
        BackendReadiness.MarkReady();
        Assert.Equal(["first"], ran);
        BackendReadiness.WhenReady(() => ran.Add("second"));
        Assert.Equal(["first", "second"], ran);
        Assert.Equal([BackendState.Connecting, BackendState.Ready], seen);
    }

    [Fact]
    public void A_mark_from_another_thread_takes_effect_in_the_next_frame_on_the_main_thread()
    {
        BackendReadiness.MarkConnecting();
        var ranOnMain = false;
        BackendReadiness.WhenReady(() => ranOnMain = MainThreadDispatcher.IsMainThread);
        var other = new Thread(BackendReadiness.MarkReady);
        other.Start();
        // After the join the mark has certainly been made, so a state that still reads Connecting
        // shows that it waits for a frame.
        other.Join();
        Assert.Equal(BackendState.Connecting, BackendReadiness.State);

        engine.Step(1f / 60f);
        Assert.True(BackendReadiness.IsReady);
        Assert.True(ranOnMain);
    }

    [Fact]
    public void A_failed_start_keeps_waiting_work_back_and_says_why()
    {
        BackendReadiness.MarkConnecting();
        var ran = false;
        BackendReadiness.WhenReady(() => ran = true);
        BackendReadiness.MarkFailed("the database is locked");

        Assert.Equal(BackendState.Failed, BackendReadiness.State);
        Assert.Equal("the database is locked", BackendReadiness.FailureMessage);
        Assert.False(ran);
    }

    [Fact]
    public void A_failing_listener_or_waiting_action_is_logged_and_the_rest_still_run()
    {
        using var log = Log.Capture();
        var ran = false;
        BackendReadiness.MarkConnecting();
        BackendReadiness.Changed += _ => throw new InvalidOperationException("listener");
        BackendReadiness.WhenReady(() => throw new InvalidOperationException("waiting"));
        BackendReadiness.WhenReady(() => ran = true);
        BackendReadiness.MarkReady();

        Assert.True(ran);
        // One error comes from the listener and one from the waiting action. The listener was
        // added after MarkConnecting, so it throws once only, for Ready.
        Assert.Equal(2, log.Errors.Count);
    }
}
