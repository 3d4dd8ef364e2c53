/*
 * Builds the blocker panel with OrvaneController.BuildBlockerPanel and checks its background,
 * close button, colour and touch handling. The engine is created by a field initialiser, which
 * runs before the constructor body, so it exists when the Host object and the panel are made.
 * Scale, anchors, pivot and colour are read straight after the call that sets them, while screen
 * rectangles and touches are checked after a step of the engine.
 */
using System.Numerics;
using Valto;

namespace Orvane.Frontend.Tests;

/// <summary>The blocker panel of the default controller template, headless.</summary>
[Collection(FrontendCollection.Name)]
public sealed class TouchBlockerPanelTests : IDisposable
{
    private readonly Engine engine = Engine.CreateHeadless(1080, 1920);
    private readonly TouchBlockerPanel panel;

    public TouchBlockerPanelTests()
    {
        panel = OrvaneController.BuildBlockerPanel(new SceneObject("Host"));
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The expected scale is the uncovered length divided by 100: margins of 40 and 60 leave 980 of
    /// 1080 pixels, so 9.8, and 10 and 30 leave 1880 of 1920, so 18.8.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 10.8f, 19.2f)]
    [InlineData(0, 70, 0, 0, 10.8f, 18.5f)]
    [InlineData(40, 10, 60, 30, 9.8f, 18.8f)]
    public void The_background_covers_the_screen_less_the_margins(int left, int top, int right, int bottom, float x, float y)
    {
        var before = panel.BackgroundImage!.Rect.LocalPosition;
        panel.SetBackgroundScale(left, top, right, bottom);

        var scale = panel.BackgroundImage.Rect.LocalScale;
        Assert.Equal(x, scale.X, 4);
        Assert.Equal(y, scale.Y, 4);
        Assert.Equal(1f, scale.Z);
        // The position stays put even when opposite margins differ: they change the size and do
        // not shift the background.
        Assert.Equal(before, panel.BackgroundImage.Rect.LocalPosition);
        // The 100 × 100 background then spans exactly that many pixels.
        engine.Step(1f / 60f);
        Assert.Equal(new Vector2(1080 - left - right, 1920 - top - bottom), panel.BackgroundImage.Rect.ScreenRect.Size, new Vec2Comparer());
    }

    /// <summary>
    /// Position 1 means the right corner; 0 and the unlisted values 2 and -1 all give the left one.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 1f)]
    [InlineData(0, 0f, 1f)]
    [InlineData(2, 0f, 1f)]
    [InlineData(-1, 0f, 1f)]
    public void The_close_button_sits_in_a_top_corner_of_the_whole_screen(int position, float x, float y)
    {
        panel.SetCloseButtonPosition(position);
        var rect = panel.CloseButton!.Rect;
        Assert.Equal(new Vector2(x, y), rect.AnchorMin);
        Assert.Equal(new Vector2(x, y), rect.AnchorMax);
        Assert.Equal(new Vector2(x, y), rect.Pivot);
    }

    [Fact]
    public void A_cut_out_moves_the_close_button_inside_the_safe_area()
    {
        // Landscape with an 88-pixel cut-out on the left and a 60-pixel bar at the top.
        engine.SetScreenSize(1920, 1080);
        // The rectangle is x, y, width, height with y counted upwards, so the safe area runs from
        // 88 to 1870 across and from 0 to 1020 up.
        engine.SetSafeArea(new Rect(88, 0, 1920 - 88 - 50, 1080 - 60));

        panel.SetCloseButtonPosition(0);
        Assert.Equal(new Vector2(88f / 1920, 1020f / 1080), panel.CloseButton!.Rect.AnchorMin);

        panel.SetCloseButtonPosition(1);
        Assert.Equal(new Vector2(1870f / 1920, 1020f / 1080), panel.CloseButton.Rect.Pivot);
        engine.Step(1f / 60f);
        // Pivot and anchor at the same fraction put the button at the corner, give or take a few pixels.
        var button = panel.CloseButton.Rect.ScreenRect;
        // With the pivot at 1870/1920, about 0.974, some 2.6% of the button's width lies beyond
        // 1870, hence the tolerance.
        Assert.InRange(button.XMax, 1870 - 6, 1870 + 6);
        Assert.InRange(button.YMax, 1020 - 6, 1020 + 6);
    }

    [Fact]
    public void A_colour_set_lasts_until_the_next_activation()
    {
        var red = new Color(1, 0, 0, 0.8f);
        panel.SetBackgroundColor(red);
        Assert.Equal(red, panel.BackgroundImage!.Color);

        // Activating restores the default colour, whereas deactivating below keeps the one that
        // was set.
        panel.SetActive(true);
        Assert.True(panel.Object.IsVisible);
        Assert.Equal(TouchBlockerPanel.DefaultBackgroundColor, panel.BackgroundImage.Color);

        panel.SetBackgroundColor(red);
        panel.SetActive(false);
        Assert.False(panel.Object.IsVisible);
        Assert.Equal(red, panel.BackgroundImage.Color);
    }

    [Fact]
    public void The_close_button_runs_the_close_action_and_without_one_does_nothing()
    {
        panel.SetActive(true);
        // No action is set yet: the click must not throw, and the panel stays visible.
        panel.CloseButton!.Click();
        Assert.True(panel.Object.IsVisible);

        var closes = 0;
        panel.OnCloseClickAction = () => closes++;
        panel.CloseButton.Click();
        Assert.Equal(1, closes);
    }

    [Fact]
    public void The_background_takes_the_touches_and_the_button_is_pressed_by_a_tap()
    {
        var closes = 0;
        panel.OnCloseClickAction = () => closes++;
        panel.SetBackgroundScale(0, 0, 0, 0);
        panel.SetCloseButtonPosition(1);
        panel.SetActive(true);
        engine.Step(1f / 60f);

        // This point is near the middle of the screen, far from the button in the top right
        // corner.
        Assert.Same(panel.BackgroundImage, engine.HitTest(new Vector2(540, 900)));
        var button = panel.CloseButton!.Rect.ScreenRect;
        var centre = new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2);
        // Press and release each get their own step, so the engine meets them in separate frames,
        // as with a real tap.
        engine.Input.PressMouse(centre);
        engine.Step(1f / 60f);
        engine.Input.ReleaseMouse(centre);
        engine.Step(1f / 60f);
        Assert.Equal(1, closes);
    }

    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
        /// <summary>
        /// Vectors within 0.01 count as equal but could hash differently, so one shared hash keeps
        /// the two methods consistent.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
