/*
 * Checks how MainThreadDispatcher.RunPending shares posted work out over runs under FrameBudget.
 * Queue and budget are static, so Dispose empties the one and restores the other for the next
 * test.
 */
using Valto;

namespace Valto.Platform.Tests.Services;

[Collection(MainThreadCollection.Name)]
public sealed class MainThreadDispatcherTests : IDisposable
{
    readonly TimeSpan savedBudget = MainThreadDispatcher.FrameBudget;

    public void Dispose()
    {
        // With the zero budget of the first test, one run would do a single piece and leave the
        // rest to a later test.
        MainThreadDispatcher.FrameBudget = TimeSpan.FromSeconds(5);
        MainThreadDispatcher.RunPending();
        MainThreadDispatcher.FrameBudget = savedBudget;
    }

    [Fact]
    public void Work_past_the_frame_budget_waits_in_order_for_the_next_run_and_one_piece_always_runs()
    {
        // A budget of zero is spent at once, so a run does only its one guaranteed piece: the
        // counts go 1, 2, 3 and stay at 3 once the queue is empty.
        MainThreadDispatcher.FrameBudget = TimeSpan.Zero;
        var ran = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // The lambdas would otherwise share the loop variable and all add 3.
            var n = i;
            MainThreadDispatcher.Post(() => ran.Add(n));
        }

        var afterEach = new List<int>();
        for (var run = 0; run < 4; run++)
        {
            MainThreadDispatcher.RunPending();
            afterEach.Add(ran.Count);
        }
        Assert.Equal([1, 2, 3, 3], afterEach);
        Assert.Equal([0, 1, 2], ran);
    }

    [Fact]
    public void Within_the_budget_everything_posted_before_the_run_runs_and_work_posted_meanwhile_waits()
    {
        MainThreadDispatcher.FrameBudget = TimeSpan.FromSeconds(5);
        var ran = new List<string>();
        MainThreadDispatcher.Post(() => { ran.Add("a"); MainThreadDispatcher.Post(() => ran.Add("posted meanwhile")); });
        MainThreadDispatcher.Post(() => ran.Add("b"));

        MainThreadDispatcher.RunPending();
        Assert.Equal(["a", "b"], ran);
        MainThreadDispatcher.RunPending();
        Assert.Equal(["a", "b", "posted meanwhile"], ran);
    }
}
