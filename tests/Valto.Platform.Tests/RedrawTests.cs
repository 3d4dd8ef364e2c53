/*
 * Checks that, with DrawOnlyWhenChanged set, the engine calls its renderer only for frames that
 * differ from the last one drawn. The constructor builds a small scene with a box, a text and a
 * picture and installs a renderer that merely counts. Tests step a still screen, which costs one
 * draw, then change something and compare the count. Animations, failed draws, a new renderer and
 * requests from another thread are covered as well.
 */
using System.Numerics;
using Valto;

namespace Valto.Platform.Tests;

[Collection(EngineCollection.Name)]
public class RedrawTests : EngineFixture
{
    sealed class CountingRenderer : IRenderer
    {
        public int Frames;
        public void Render(DrawList frame) => Frames++;
    }

    /// <summary>
    /// Counts the attempt before throwing, so the failed first call is included in Frames.
    /// </summary>
    sealed class FailingOnceRenderer : IRenderer
    {
        public int Frames;
        public void Render(DrawList frame)
        {
            if (++Frames == 1) throw new InvalidOperationException("device lost");
        }
    }

    readonly CountingRenderer renderer = new();
    readonly Image image;
    readonly Label label;
    readonly Texture picture = Texture.Solid(Color.White, 2, 2);
    readonly Image pictureImage;

    public RedrawTests()
    {
        var canvas = new SceneObject("canvas");
        canvas.Add<Canvas>();
        image = new SceneObject("box", canvas).Add<Image>();
        label = new SceneObject("text", canvas).Add<Label>();
        label.Text = "12";
        pictureImage = new SceneObject("picture", canvas).Add<Image>();
        pictureImage.Picture = picture;
        Engine.Renderer = renderer;
        // The switch is turned on for every test here; the one about drawing each frame turns it
        // off again.
        Engine.DrawOnlyWhenChanged = true;
    }

    /// <summary>
    /// Each string must have a case in Make. One without a case would change nothing, and the
    /// theory would fail because no second draw comes.
    /// </summary>
    public static TheoryData<string> Changes => new() { "text", "colour", "move", "scale", "hide", "pixels", "picture", "screen size", "background", "redraw asked" };

    void Make(string change)
    {
        switch (change)
        {
            case "text": label.Text = "24"; break;
            case "colour": image.Color = Color.Black; break;
            case "move": image.Rect.AnchoredPosition = new Vector2(3, 0); break;
            case "scale": image.Rect.LocalScale = new Vector3(1.1f, 1.1f, 1); break;
            case "hide": image.Object.Hide(); break;
            // Four bytes for each of the 2 × 2 pixels. The Texture object stays the same, so the
            // change has to be noticed in its contents, while the "picture" case swaps the object.
            case "pixels": picture.SetPixels(new byte[2 * 2 * 4]); break;
            case "picture": pictureImage.Picture = Texture.Solid(Color.Black, 2, 2); break;
            case "screen size": Engine.SetScreenSize(800, 1200); break;
            case "background": Engine.BackgroundColor = Color.White; break;
            case "redraw asked": App.RequestRedraw(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_screen_draws_once_and_again_only_after_a_change(string change)
    {
        // Five frames with one draw: the first shows the scene and the other four are skipped.
        Engine.StepFrames(5);
        Assert.Equal(1, renderer.Frames);
        Assert.False(Engine.LastFrameRendered);

        Make(change);
        Engine.Step(Frame);
        Assert.True(Engine.LastFrameRendered);
        Assert.Equal(2, renderer.Frames);

        // The change must be used up by a single draw; further still frames add none.
        Engine.StepFrames(5);
        Assert.Equal(2, renderer.Frames);
    }

    [Fact]
    public void A_redraw_asked_from_another_thread_draws_the_next_frame()
    {
        Engine.StepFrames(2);
        var other = new Thread(App.RequestRedraw);
        other.Start();
        // Waiting for the thread to end makes sure the request is in before the next step.
        other.Join();
        Engine.Step(Frame);
        Assert.Equal(2, renderer.Frames);
    }

    [Fact]
    public void Every_frame_draws_unless_asked_otherwise()
    {
        Engine.DrawOnlyWhenChanged = false;
        Engine.StepFrames(4);
        Assert.Equal(4, renderer.Frames);
    }

    [Fact]
    public void A_moving_animation_draws_every_frame_until_it_ends()
    {
        Engine.StepFrames(2);
        // At 60 frames a second, 0.1 s is six frames. Of the twelve stepped, the other six must
        // stay undrawn, and the 1 in the sum is the scene's first draw.
        image.Rect.MoveTo(new Vector3(100, 0, 0), 0.1f);
        Engine.StepFrames(12);
        // The move takes six frames; nothing changes after its last one.
        Assert.Equal(1 + 6, renderer.Frames);
    }

    [Fact]
    public void A_failed_draw_is_tried_again_on_the_next_frame()
    {
        var failing = new FailingOnceRenderer();
        Engine.Renderer = failing;
        using var capture = Log.Capture();
        Engine.StepFrames(4);
        // The first draw threw; the second showed the list; the still frames after it draw nothing.
        Assert.Equal(2, failing.Frames);
        // The exception does not leave StepFrames; it turns up only in the log.
        Assert.Contains(capture.Errors, line => line.Contains("rendering failed"));
    }

    [Fact]
    public void A_new_renderer_draws_its_first_frame_on_a_still_screen()
    {
        Engine.StepFrames(3);
        var next = new CountingRenderer();
        // Nothing in the scene has changed, but this renderer has not drawn it yet, so it gets one
        // frame. The old one stays at its single draw.
        Engine.Renderer = next;
        Engine.StepFrames(3);
        Assert.Equal(1, next.Frames);
        Assert.Equal(1, renderer.Frames);
    }
}
