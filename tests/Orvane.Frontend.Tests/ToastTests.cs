/*
 * Runs toasts in a headless engine and checks their layout, movement, timing and removal by
 * reading scene rectangles and the draw list. Each test shows a toast, steps the engine by a known
 * number of frames or seconds, then looks at where the box is. Two frames go to setup and 45 to
 * each slide, so 2 + 45 frames bring a toast to rest. Y grows upwards: the box starts with its
 * bottom at the screen height and rests with its top 20 below it.
 */
using Valto;

namespace Orvane.Frontend.Tests;

/// <summary>Toasts, headless and stepped at 60 frames a second.</summary>
[Collection(FrontendCollection.Name)]
public sealed class ToastTests : IDisposable
{
    /// <summary>
    /// Not readonly, because UseScreen swaps it; Dispose then closes whichever engine is current.
    /// </summary>
    private Engine engine = Engine.CreateHeadless(1080, 1920);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Must run before a toast is shown, since the scene goes with the old engine. That one is
    /// disposed first because the engine is process-wide.
    /// </summary>
    private void UseScreen(int width, int height)
    {
        engine.Dispose();
        engine = Engine.CreateHeadless(width, height);
    }

    /// <summary>
    /// Looked up afresh at each use, so it follows the current engine. With no toast in the scene
    /// it throws, so tests check for removal through FindObject instead.
    /// </summary>
    private SceneObject Box => engine.FindObject("Toast")!.FindChild("Canvas/Box")!;

    [Theory]
    [InlineData(400, 800, 400f)]
    [InlineData(1080, 1920, 500f)]
    public void The_box_is_at_most_500_wide_and_the_texts_are_inset_8_on_each_side(int width, int height, float boxWidth)
    {
        UseScreen(width, height);
        Toast.show(new ToastOptions { Title = "Hello", Content = "World", Duration = 1 });
        // A single step builds the box but does not yet move it, so the start position can be
        // measured below.
        engine.Step(1f / 60f);

        var box = Box.Rect.ScreenRect;
        Assert.Equal(boxWidth, box.Width, 3);
        Assert.Equal(160f, box.Height, 3);
        var title = Box.FindChild("Title")!;
        var content = Box.FindChild("Content")!;
        // 8 on each side takes 16 off: 384 on the 400 wide screen, 484 on the wider one. The
        // heights, 60 and 100, fill the box's 160.
        Assert.Equal(boxWidth - 16, title.Rect.ScreenRect.Width, 3);
        Assert.Equal(boxWidth - 16, content.Rect.ScreenRect.Width, 3);
        Assert.Equal(60f, title.Rect.ScreenRect.Height, 3);
        Assert.Equal(100f, content.Rect.ScreenRect.Height, 3);
        // It starts just above the screen, centred, its bottom on the top edge.
        Assert.Equal(height, box.Y, 3);
        Assert.Equal(width / 2f, box.X + box.Width / 2, 3);
        Assert.Equal(100, Box.Parent!.Get<Canvas>()!.SortingOrder);
        var titleLabel = title.Get<Label>()!;
        Assert.Equal(("Arial.ttf", 40f, TextAlignment.MiddleLeft, Color.White), (titleLabel.FontName, titleLabel.FontSize, titleLabel.Alignment, titleLabel.Color));
        Assert.Equal(32f, content.Get<Label>()!.FontSize);
        Assert.Equal(Color.Black, Box.FindChild("Background")!.Get<Image>()!.Color);
    }

    [Fact]
    public void A_shown_toast_lies_20_below_the_top_edge_then_slides_out_and_leaves_nothing()
    {
        // Counted before the toast exists, so the last assertion catches any root object left
        // behind under another name.
        int objectsBefore = engine.RootObjects.Count;
        Toast.show(new ToastOptions { Title = "Title", Content = "Body", Duration = 2 });
        engine.Step(1f / 60f);   // built
        engine.Step(1f / 60f);   // the routine's one-frame wait is over: texts set
        Assert.Equal("Title", Box.FindChild("Title")!.Get<Label>()!.Text);
        Assert.Equal("Body", Box.FindChild("Content")!.Get<Label>()!.Text);

        engine.StepFrames(45);
        var shown = Box.Rect.ScreenRect;
        // 45 steps that each close k/45 of what is left end a hair short of the target.
        Assert.Equal(1920 - 20, shown.YMax, 0);
        // Still inside the 2 seconds of rest, so the box must not have moved.
        engine.StepSeconds(1.9f);
        Assert.Equal(shown.YMax, Box.Rect.ScreenRect.YMax, 3);

        // 0.2 carries the clock past the 2 second mark, 45 frames cover the slide out, and 0.1 is
        // slack.
        engine.StepSeconds(0.2f + 45f / 60 + 0.1f);
        Assert.Null(engine.FindObject("Toast"));
        Assert.Null(engine.FindObject("Box"));
        Assert.Equal(objectsBefore, engine.RootObjects.Count);
    }

    [Fact]
    public void A_duration_of_0_slides_in_and_straight_out()
    {
        Toast.show(new ToastOptions { Title = "Quick", Duration = 0 });
        engine.StepFrames(2 + 45);
        // At rest the top is near 1900, so below 1901 shows the slide in was completed even with
        // no time to rest.
        Assert.True(Box.Rect.ScreenRect.YMax < 1920 - 19);
        // 45 frames for the slide out and two to spare.
        engine.StepFrames(47);
        Assert.Null(engine.FindObject("Toast"));
    }

    [Fact]
    public void Two_toasts_each_get_their_own_overlay_and_the_later_is_drawn_over_the_earlier()
    {
        Toast.show(new ToastOptions { Title = "first", Duration = 1 });
        Toast.show(new ToastOptions { Title = "second", Duration = 1 });
        engine.StepFrames(2 + 45);

        // Commands come in drawing order, so "second" after "first" means it is painted on top.
        var texts = engine.BuildDrawList().Commands.Where(c => c.Text is "first" or "second").Select(c => c.Text).ToArray();
        Assert.Equal(new[] { "first", "second" }, texts);
        Assert.Equal(2, engine.FindAll<Toast>().Count);
    }

    [Fact]
    public void Waits_run_in_game_time_so_a_paused_app_holds_the_toast()
    {
        Toast.show(new ToastOptions { Title = "t", Duration = 0 });
        // Stops 20 frames into the slide in, where any further step would visibly move the box.
        engine.StepFrames(2 + 20);
        float y = Box.Rect.ScreenRect.Y;
        engine.RunInBackground = true;
        engine.SetPaused(true);
        engine.StepFrames(120);
        Assert.Equal(y, Box.Rect.ScreenRect.Y, 3);
        engine.SetPaused(false);
        // 25 frames in and 45 out remain, about 1.2 seconds, so 2 seconds are ample.
        engine.StepSeconds(2);
        Assert.Null(engine.FindObject("Toast"));
    }

    private static WebView ShowPage()
    {
        var view = new SceneObject("Page").Add<WebView>();
        view.Init(new WebViewCallbacks());
        view.SetVisibility(true);
        return view;
    }

    /// <summary>
    /// Asks the draw list, not the scene, because a hidden toast still exists as an object.
    /// </summary>
    private bool ToastDrawn(string title) => engine.BuildDrawList().Commands.Any(c => c.Text == title);

    [Fact]
    public void A_toast_shown_while_a_page_is_up_waits_hidden_and_plays_whole_once_the_page_closes()
    {
        var page = ShowPage();
        Toast.show(new ToastOptions { Title = "Prize", Duration = 2 });
        // Longer than the toast's whole life of about 3.5 seconds, so it would be gone had its
        // time been running.
        engine.StepSeconds(5);
        Assert.False(ToastDrawn("Prize"));
        Assert.Equal(1920f, Box.Rect.ScreenRect.Y, 3);   // not moved from its start above the screen

        page.Object.Destroy();
        engine.StepFrames(2 + 45);
        Assert.True(ToastDrawn("Prize"));
        Assert.Equal(1920 - 20, Box.Rect.ScreenRect.YMax, 0);
        engine.StepSeconds(1.9f);
        Assert.Equal(1920 - 20, Box.Rect.ScreenRect.YMax, 0);
        engine.StepSeconds(0.2f + 45f / 60 + 0.1f);
        Assert.Null(engine.FindObject("Toast"));
    }

    [Fact]
    public void A_page_opened_during_a_toast_hides_it_and_holds_its_time_until_the_page_closes()
    {
        Toast.show(new ToastOptions { Title = "Prize", Duration = 2 });
        engine.StepFrames(2 + 45);
        engine.StepSeconds(1);   // a second of its two shown

        var page = ShowPage();
        engine.StepSeconds(10);
        Assert.False(ToastDrawn("Prize"));
        Assert.NotNull(engine.FindObject("Toast"));

        // Hiding the page releases the toast just as destroying it does in the test above.
        page.SetVisibility(false);
        engine.Step(1f / 60f);
        Assert.True(ToastDrawn("Prize"));
        Assert.Equal(1920 - 20, Box.Rect.ScreenRect.YMax, 0);
        // With the second before the page and the single step, about 1.92 of the 2 seconds are
        // used, so the box still rests.
        engine.StepSeconds(0.9f);   // the second it had left, less a little
        Assert.Equal(1920 - 20, Box.Rect.ScreenRect.YMax, 0);
        engine.StepSeconds(0.2f + 45f / 60 + 0.1f);
        Assert.Null(engine.FindObject("Toast"));
    }
}
