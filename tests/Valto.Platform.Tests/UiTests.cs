/*
 * Drives the UI through a headless 1080 by 1920 engine that EngineFixture makes anew for each
 * test. The input tests build canvases and buttons with the helpers, feed the mouse through
 * Engine.Input, step frames so that the input reaches the buttons, and then read counters raised
 * by the click handlers. The drawing tests build a scene and read the draw list without stepping a
 * frame. Two more tests cover picture decoding and font lookup, which need no scene. The
 * collection keeps the class from running beside others that use the process-wide engine.
 */
using System.Numerics;
using Tavrin.TestSupport;
using Valto;
using Valto.Platform.Tests.Services;

namespace Valto.Platform.Tests;

[Collection(EngineCollection.Name)]
public class UiTests : EngineFixture
{
    static SceneObject NewCanvas(string name, int order)
    {
        var o = new SceneObject(name);
        o.Add<Canvas>().SortingOrder = order;
        return o;
    }

    /// <summary>
    /// The centre is given in screen pixels, but AnchoredPosition counts from the middle of the
    /// canvas, (540, 960). A centre of (100, 1800) thus becomes (-440, 840). The subtraction holds
    /// only for the 1080 by 1920 screen of the fixture.
    /// </summary>
    static (SceneObject obj, Button button) NewButton(SceneObject parent, string name, Vector2 centre, Action onClick)
    {
        var o = new SceneObject(name, parent);
        o.Rect.Size = new Vector2(200, 100);
        o.Rect.AnchoredPosition = centre - new Vector2(540, 960);
        o.Add<Image>();
        var b = o.Add<Button>();
        b.AddClickHandler(onClick);
        return (o, b);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the button sees the press before the
    /// release. Without releaseAt the release happens where the press did.
    /// </summary>
    void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        Engine.Input.PressMouse(at);
        Engine.Step(Frame);
        Engine.Input.ReleaseMouse(releaseAt ?? at);
        Engine.Step(Frame);
    }

    [Fact]
    public void A_tap_on_a_button_clicks_it_once_and_a_press_dragged_off_does_not()
    {
        var clicks = 0;
        var canvas = NewCanvas("ui", 0);
        var (_, button) = NewButton(canvas, "play", new Vector2(540, 960), () => clicks++);

        Engine.Input.PressMouse(new Vector2(540, 960));
        Engine.Step(Frame);
        Assert.True(button.IsPressed);
        // The button covers x 440 to 640 and y 910 to 1010, so a release 5 pixels away in both
        // directions is still on it and must click.
        Engine.Input.ReleaseMouse(new Vector2(545, 965));
        Engine.Step(Frame);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        // The press lands on the button but the release at (900, 100) is outside it; the tap after
        // this one misses the button from the start. The count has to stay at 1 through both.
        Tap(new Vector2(540, 960), releaseAt: new Vector2(900, 100));
        Assert.Equal(1, clicks);
        Tap(new Vector2(10, 10));
        Assert.Equal(1, clicks);
    }

    // A host that samples the button once a frame and counts the presses and releases the window system reported between samples.
    [Theory]
    [InlineData(1, 1, 1)]   // up at both samples, down and up between them: one click
    [InlineData(0, 0, 0)]   // nothing happened
    [InlineData(1, 0, 0)]   // a press reported without its release while the button reads up: no click made up
    public void A_click_shorter_than_a_frame_clicks_the_button_under_it(int presses, int releases, int expectedClicks)
    {
        var clicks = 0;
        var canvas = NewCanvas("ui", 0);
        NewButton(canvas, "play", new Vector2(540, 960), () => clicks++);
        var at = new Vector2(540, 960);
        // This first sample rests the pointer on the button with the mouse up, so the next one
        // differs only in its press and release counts.
        Engine.Input.FeedMouse(at, false);
        Engine.Step(Frame);

        Engine.Input.FeedMouse(at, false, presses, releases);
        // Several frames leave room for the press and the release to be handled in different
        // frames, and would also show a surplus click that came late.
        Engine.StepFrames(5);
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void A_press_cancelled_by_focus_loss_does_not_click()
    {
        var clicks = 0;
        var canvas = NewCanvas("ui", 0);
        var (_, button) = NewButton(canvas, "play", new Vector2(540, 960), () => clicks++);
        Engine.Input.PressMouse(new Vector2(540, 960));
        Engine.Step(Frame);
        Assert.True(button.IsPressed);

        // The pointer is still over the button when the next sample reads up. Had the press not
        // been cancelled, that sample would look like an ordinary release and click.
        Engine.Input.CancelAll();
        Engine.Input.FeedMouse(new Vector2(540, 960), false);
        Engine.Step(Frame);
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_touch_taking_panel_on_a_higher_canvas_blocks_the_button_below_until_hidden()
    {
        var clicks = 0;
        var closes = 0;
        var game = NewCanvas("game", 0);
        NewButton(game, "play", new Vector2(540, 960), () => clicks++);
        var blocker = NewCanvas("blocker", 10);
        var background = new SceneObject("Background", blocker);
        background.Rect.StretchToParent();
        background.Add<Image>().Color = new Color(0, 0, 0, 0.5f);
        NewButton(blocker, "close", new Vector2(100, 1800), () => closes++);
        var label = new SceneObject("hint", blocker);
        label.Rect.StretchToParent();
        // The label is the last child and covers the whole canvas, the close button included. Both
        // the hit test on the background and the tap on close would fail if labels took touches.
        label.Add<Label>().Text = "labels let touches through";

        Assert.Same(background.Get<Image>(), Engine.HitTest(new Vector2(540, 960)));
        Tap(new Vector2(540, 960));
        Tap(new Vector2(100, 1800));
        // The background swallowed the tap in the middle, so play got nothing, while close lies
        // over the background in the same canvas and got its tap.
        Assert.Equal((0, 1), (clicks, closes));

        blocker.Hide();
        Tap(new Vector2(540, 960));
        Assert.Equal(1, clicks);

        // A canvas that does not take touches lets them through even when shown.
        blocker.Show();
        blocker.Get<Canvas>()!.ReceivesTouches = false;
        Tap(new Vector2(540, 960));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Draw_list_orders_canvases_by_sorting_order_then_hierarchy_and_reports_pixels()
    {
        // The canvas with order 5 is made before the one with -1, so creation order alone would
        // give the wrong list. The third canvas ties with the first and must come after it.
        var top = NewCanvas("top", 5);
        var bottom = NewCanvas("bottom", -1);
        var same = NewCanvas("same-order-later", 5);
        Add(top, "top-image");
        var parent = Add(bottom, "bottom-parent");
        var child = Add(parent, "bottom-child");
        child.Rect.LocalScale = new Vector3(2, 2, 1);
        child.Get<Image>()!.CornerRadius = 10;
        Add(same, "later-image");
        var textObj = new SceneObject("text", top);
        var label = textObj.Add<Label>();
        label.Text = "Ranked #7";
        label.FontSize = 40;
        label.Alignment = TextAlignment.MiddleCenter;
        var hidden = Add(top, "hidden");
        hidden.Hide();

        var list = Engine.BuildDrawList();

        Assert.Equal(new[] { "bottom-parent", "bottom-child", "top-image", "text", "later-image" }, list.Commands.Select(c => c.Source.Name));
        var childCommand = list.Commands[1];
        // An unsized object is 100 by 100 in the middle of its parent. Scaled by 2 it is 200 by
        // 200, so its corner lies at 540 - 100 = 440 and 960 - 100 = 860, and the radius of 10 is
        // reported as 20 pixels.
        Assert.Equal(new Rect(440, 860, 200, 200), childCommand.ScreenRect);
        Assert.Equal(20f, childCommand.CornerRadius);
        var text = list.Commands[3];
        Assert.Equal((DrawKind.Text, "Ranked #7", "Arial.ttf", 40f), (text.Kind, text.Text, text.FontName, text.FontSize));
        Assert.Equal((1080, 1920), (list.ScreenWidth, list.ScreenHeight));

        static SceneObject Add(SceneObject parent, string name)
        {
            var o = new SceneObject(name, parent);
            o.Add<Image>();
            return o;
        }
    }

    [Fact]
    public void An_empty_label_is_listed_only_when_asked_for_and_a_hidden_one_never()
    {
        var canvas = NewCanvas("labels", 0);
        var shown = new SceneObject("shown", canvas).Add<Label>();
        shown.Text = "Find opponent";
        var empty = new SceneObject("empty", canvas).Add<Label>();
        empty.FontSize = 20;
        var hidden = new SceneObject("hidden", canvas);
        // This label has no text either, so hiding is what must keep it out when empty labels are
        // asked for.
        hidden.Add<Label>().FontSize = 50;
        hidden.Hide();

        Assert.Equal(["shown"], Engine.BuildDrawList().Commands.Select(c => c.Source.Name));
        var all = Engine.BuildDrawList(includeEmptyLabels: true).Commands;
        Assert.Equal(["shown", "empty"], all.Select(c => c.Source.Name));
        Assert.Equal((DrawKind.Text, "", 20f), (all[1].Kind, all[1].Text, all[1].FontSize));
    }

    [Fact]
    public void Pictures_decode_from_png_bytes_and_bad_bytes_give_none()
    {
        var png = TinyPng.Encode(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255));
        var texture = Texture.Decode(png)!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Pixel (2, 1) was encoded as 2 * 100 = 200 red and 1 * 200 = 200 green. With rows swapped
        // green would be 0, so this also checks the row order.
        Assert.Equal(new Color(200 / 255f, 200 / 255f, 7 / 255f, 1), texture.GetPixel(2, 1));
        Assert.Null(Texture.Decode(new byte[] { 1, 2, 3 }));
        Assert.False(Texture.TryDecode(Array.Empty<byte>(), out _, out var error));
        Assert.NotEmpty(error);

        var released = new List<Texture>();
        // The hook is static, so it is cleared in the finally block; otherwise textures disposed
        // by later tests would still be added to this list. Disposing twice must hand the texture
        // over once.
        Texture.ReleaseHandle = released.Add;
        try
        {
            texture.Dispose();
            texture.Dispose();
            Assert.Equal(new[] { texture }, released);
        }
        finally { Texture.ReleaseHandle = null; }
    }

    [SkippableFact]
    public void The_built_in_font_name_resolves_to_an_installed_font_file()
    {
        Requires.That(Requires.FindOnPath("fc-match") is not null, "fontconfig (fc-match)");
        var path = FontResolver.Resolve(FontResolver.BuiltInFont);
        Assert.NotNull(path);
        Assert.True(File.Exists(path));
        Assert.Equal(path, FontResolver.Resolve(path!)); // a path stays itself
    }
}
