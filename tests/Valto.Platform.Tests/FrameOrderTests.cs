/*
 * Records what happens inside a frame as strings in a log and compares them with the expected
 * order. Probe logs its component callbacks, the steps of a routine and the end of a zero-length
 * tween, and RecordingRenderer adds the draw with its command count. The tests step the engine by
 * hand, and the first one clears the log so that only its last frame is compared.
 */
using System.Collections;
using System.Numerics;
using Valto;

namespace Valto.Platform.Tests;

[Collection(EngineCollection.Name)]
public class FrameOrderTests : EngineFixture
{
    sealed class Probe : Component
    {
        public List<string> Log = null!;
        protected internal override void OnStarted()
        {
            // The routine runs up to its first yield before the first update, as the log in the
            // second test shows; the rest waits for the next frame.
            StartRoutine(Body());
            // Even with a duration of zero, the tween completes only in the frame after the one
            // that started it.
            Rect.MoveTo(Vector3.One, 0f).OnComplete(() => Log.Add("animation complete"));
        }
        protected internal override void OnUpdate() => Log.Add("update");
        protected internal override void OnDestroyed() => Log.Add("destroyed");

        IEnumerator Body()
        {
            Log.Add("routine first step");
            yield return null;
            Log.Add("routine");
        }
    }

    sealed class RecordingRenderer : IRenderer
    {
        public List<string> Log = null!;
        public void Render(DrawList frame) => Log.Add("render " + frame.Commands.Count);
    }

    [Fact]
    public void A_frame_runs_main_thread_work_clicks_updates_routines_animations_destruction_then_render()
    {
        var log = new List<string>();
        var canvas = new SceneObject("canvas");
        canvas.Add<Canvas>();
        var obj = new SceneObject("probe", canvas);
        obj.Add<Image>();
        obj.Add<Button>().AddClickHandler(() => log.Add("click"));
        obj.Add(new Probe { Log = log });
        Engine.Renderer = new RecordingRenderer { Log = log };
        Engine.Step(Frame); // starts the probe: routine and animation begin
        log.Clear();

        var onMain = false;
        MainThreadDispatcher.Post(() => { log.Add("posted"); onMain = MainThreadDispatcher.IsMainThread; });
        // (540, 960) is the middle of the 1080 x 1920 screen, where the button lies. Both events
        // are queued before one step, yet the press shows in that frame and the release, and with
        // it the click, in the next.
        Engine.Input.PressMouse(new Vector2(540, 960));
        Engine.Input.ReleaseMouse(new Vector2(540, 960));
        Engine.Step(Frame); // press
        log.Clear();
        // Destroy is called at the start of the frame but takes effect after the updates: the
        // click and the update are still logged, and the image is gone by rendering, hence `render
        // 0`.
        MainThreadDispatcher.Post(() => { log.Add("posted"); obj.Destroy(); });
        Engine.Step(Frame); // release: click; the probe is destroyed at the end of it

        Assert.True(onMain);
        Assert.Equal(new[] { "posted", "click", "update", "destroyed", "render 0" }, log);
    }

    [Fact]
    public void Routines_and_animations_started_in_the_first_update_advance_in_the_same_frame_order()
    {
        var log = new List<string>();
        new SceneObject("probe").Add(new Probe { Log = log });
        Engine.Step(Frame);
        Engine.Step(Frame);
        Assert.Equal(new[] { "routine first step", "update", "update", "routine", "animation complete" }, log);
    }

    [Fact]
    public void Removing_one_component_destroys_it_and_keeps_the_object()
    {
        var log = new List<string>();
        var obj = new SceneObject("o");
        var probe = obj.Add(new Probe { Log = log });
        Engine.Step(Frame);
        obj.Remove(probe);
        Engine.Step(Frame);
        Assert.True(probe.IsDestroyed);
        Assert.Null(obj.Get<Probe>());
        Assert.False(obj.IsDestroyed);
        Assert.Contains("destroyed", log);
        Assert.Equal(1, log.Count(l => l == "update"));
        Assert.DoesNotContain("routine", log); // its routines ended with it
    }
}
