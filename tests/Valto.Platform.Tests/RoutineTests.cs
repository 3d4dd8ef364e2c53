/*
 * Checks routines, which are iterator methods started on a component and resumed by the engine's
 * frames. StartRoutine runs the body up to its first wait at once, and each step then resumes the
 * routines whose wait is over. The tests give the bodies counters or a shared log and step an
 * exact number of frames of 1/60 s. They cover waits for time, conditions, nested and other
 * routines, pausing, and how a routine ends: by finishing, stopping, throwing or losing its
 * object.
 */
using System.Collections;
using Valto;

namespace Valto.Platform.Tests;

[Collection(EngineCollection.Name)]
public class RoutineTests : EngineFixture
{
    /// <summary>
    /// Does nothing itself: a routine is started on a component and ends with that component's
    /// object.
    /// </summary>
    sealed class Host : Component { }

    readonly Host host;
    readonly List<string> log = new();

    public RoutineTests() => host = new SceneObject("host").Add<Host>();

    [Fact]
    public void A_routine_runs_its_first_steps_at_once_and_one_step_per_frame_after()
    {
        IEnumerator Body()
        {
            log.Add("a");
            yield return null;
            log.Add("b");
            yield return null;
            log.Add("c");
        }
        var r = host.StartRoutine(Body());
        Assert.Equal(new[] { "a" }, log);
        Engine.Step(Frame);
        Assert.Equal(new[] { "a", "b" }, log);
        Engine.Step(Frame);
        Assert.Equal(new[] { "a", "b", "c" }, log);
        // The step that runs past the last statement also ends the routine; it needs no extra
        // frame.
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Game_time_waits_stand_still_while_paused_and_resume_with_the_time_they_had()
    {
        var ticks = 0;
        IEnumerator Countdown()
        {
            while (true)
            {
                ticks++;
                yield return new WaitSeconds(1f);
            }
        }
        // Keeps frames running during the pause, so the test shows that the wait stands still
        // although the engine goes on stepping.
        Engine.RunInBackground = true;
        host.StartRoutine(Countdown());
        Assert.Equal(1, ticks);

        Engine.StepFrames(59);
        Assert.Equal(1, ticks);
        Engine.StepFrames(1); // exactly 60 frames of 1/60 s
        Assert.Equal(2, ticks);

        // Half of the one-second wait is used up before the pause. Afterwards 29 frames must not
        // be enough and the 30th must be, so the 600 paused frames count for nothing.
        Engine.StepFrames(30);
        Engine.SetPaused(true);
        Engine.StepFrames(600); // ten paused seconds
        Assert.Equal(2, ticks);
        Engine.SetPaused(false);
        Engine.StepFrames(29);
        Assert.Equal(2, ticks);
        Engine.StepFrames(1);
        Assert.Equal(3, ticks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_paused_frame_waits_run_only_when_running_in_background(bool runInBackground)
    {
        var frames = 0;
        IEnumerator Body()
        {
            while (true) { frames++; yield return null; }
        }
        Engine.RunInBackground = runInBackground;
        host.StartRoutine(Body());
        Engine.SetPaused(true);
        Engine.StepFrames(5);
        // One count comes from the start itself, and five more from the steps if the engine runs
        // in the background.
        Assert.Equal(runInBackground ? 6 : 1, frames);
        // The pause began before the first step, so game time has not moved in either case.
        Assert.Equal(0, Engine.GameTime);
    }

    [Fact]
    public void Wait_until_wait_instruction_and_nested_routines_resume_in_the_frame_after_the_condition_holds()
    {
        var flag = false;
        var request = new FakeRequest();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return request;
            log.Add("request");
            yield return Inner();
            log.Add("after inner");
        }
        host.StartRoutine(Body());
        Engine.StepFrames(3);
        Assert.Empty(log);
        flag = true;
        // The condition is looked at during the step. The body goes on in that same step until it
        // meets the unfinished request.
        Engine.Step(Frame);
        Assert.Equal(new[] { "flag" }, log);
        Engine.StepFrames(2);
        Assert.Equal(new[] { "flag" }, log);
        request.Done = true;
        Engine.Step(Frame);
        // A nested body starts in the step that reaches it, so "inner" is logged together with
        // "request".
        Assert.Equal(new[] { "flag", "request", "inner" }, log);
        Engine.Step(Frame);
        // When the inner body ends, the outer one goes on in the same step.
        Assert.Equal(new[] { "flag", "request", "inner", "inner done", "after inner" }, log);
    }

    /// <summary>
    /// A wait the test ends by hand: the routine stays put while KeepWaiting is true.
    /// </summary>
    sealed class FakeRequest : IWaitInstruction
    {
        public bool Done;
        public bool KeepWaiting => !Done;
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_a_routine_ends_with_its_object()
    {
        var a = 0;
        var b = 0;
        IEnumerator Count(Action step) { while (true) { step(); yield return null; } }
        var ra = host.StartRoutine(Count(() => a++));
        var rb = host.StartRoutine(Count(() => b++));
        Engine.Step(Frame);
        host.StopRoutine(ra);
        Engine.Step(Frame);
        // Starting counts one each and the first step makes it two each. After ra is stopped, the
        // second step adds only to b.
        Assert.Equal((2, 3), (a, b));
        Assert.False(ra.IsRunning);

        host.Object.Destroy();
        Engine.Step(Frame); // still steps in the frame it is destroyed at the end of
        Engine.StepFrames(3);
        Assert.Equal(4, b);
        Assert.False(rb.IsRunning);
    }

    /// <summary>
    /// Counts the calls instead of setting a flag, so a second release would show as 2.
    /// </summary>
    sealed class Held : IDisposable
    {
        public int Disposed;
        public void Dispose() => Disposed++;
    }

    [Fact]
    public void A_stopped_routine_or_one_whose_object_goes_releases_what_its_steps_hold()
    {
        IEnumerator Inner(Held held)
        {
            // The loop never ends, so held is released only if the engine disposes the iterator.
            using var _ = held;
            while (true) yield return null;
        }
        IEnumerator Outer(Held inner, Held outer)
        {
            // The outer body is suspended at the nested one when it is stopped. Both iterators
            // have to be disposed for both counts to become 1.
            try { yield return Inner(inner); }
            finally { outer.Dispose(); }
        }
        var (a, b) = (new Held(), new Held());
        var stopped = host.StartRoutine(Outer(a, b));
        Engine.Step(Frame);
        Assert.Equal((0, 0), (a.Disposed, b.Disposed));
        stopped.Stop();
        // Stop releases at once, with no step in between.
        Assert.Equal((1, 1), (a.Disposed, b.Disposed));

        var c = new Held();
        host.StartRoutine(Inner(c));
        // Here nobody stops the routine: the end of its host's object must release what it holds.
        host.Object.Destroy();
        Engine.StepFrames(2);
        Assert.Equal(1, c.Disposed);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        IEnumerator Body()
        {
            // The first wait lets StartRoutine return normally, so the exception arises inside a
            // step, where the engine has to catch it.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        using var capture = Log.Capture();
        var r = host.StartRoutine(Body());
        Engine.Step(Frame);
        Assert.False(r.IsRunning);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void One_routine_can_wait_for_another()
    {
        IEnumerator Slow() { yield return new WaitSeconds(0.5f); }
        IEnumerator Waiter(Routine other)
        {
            yield return other;
            log.Add("other finished at frame " + Clock.FrameCount);
        }
        // The order of the two starts matters: routines are resumed in the order they were
        // started, so slow ends before the waiter is looked at.
        var slow = host.StartRoutine(Slow());
        host.StartRoutine(Waiter(slow));
        Engine.StepFrames(31);
        // The waiter was started after the routine it waits for, so it sees the end in the same frame.
        Assert.Equal(new[] { "other finished at frame 30" }, log);
    }
}
