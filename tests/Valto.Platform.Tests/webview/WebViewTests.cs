/*
 * Tests WebView against a recording backend that notes the calls it gets and can raise frames and
 * reports as a browser would. NewView builds an initialised view and collects its callbacks in
 * heard, while the tests feed input through Engine.Input and step the engine, since input reaches
 * the page during a step. Screen coordinates have their origin at the bottom left, page
 * coordinates at the top left, so many expected numbers are flipped in y. Calls pile up in the
 * backend, so tests clear them before the part they compare in full.
 */
using System.Numerics;
using Valto;

namespace Valto.Platform.Tests.WebViews;

[Collection(EngineCollection.Name)]
public class WebViewTests : EngineFixture
{
    /// <summary>
    /// Callback reports in the order they arrived, each prefixed with its kind, so one list checks
    /// both content and order.
    /// </summary>
    readonly List<string> heard = new();

    (WebView View, RecordingWebViewBackend Browser) NewView(WebViewSettings? settings = null)
    {
        var view = new SceneObject("Web").Add<WebView>();
        view.Init(new WebViewCallbacks
        {
            OnStarted = u => heard.Add("started " + u),
            OnLoaded = u => heard.Add("loaded " + u),
            OnLoadError = m => heard.Add("load error " + m),
            OnHttpError = m => heard.Add("http error " + m),
            OnMessage = m => heard.Add("message " + m),
            OnHooked = u => heard.Add("hooked " + u),
        }, settings);
        // Backend is set by Init, so the cast has to come after it.
        return (view, (RecordingWebViewBackend)view.Backend!);
    }

    static Picture Solid(int w, int h, byte red)
    {
        var px = new byte[w * h * 4];
        // Steps pixel by pixel, setting red and full alpha; green and blue keep the zero of a new
        // array.
        for (var i = 0; i < px.Length; i += 4) { px[i] = red; px[i + 3] = 255; }
        return new Picture(w, h, px);
    }

    /// <summary>
    /// Margins are left, top, right, bottom, but y is measured from the bottom. In the second row x
    /// = 10, y = 30, width 1080 - 10 - 20 = 1050 and height 1920 - 70 - 30 = 1820. In the third,
    /// 600 + 600 exceeds 1080, so the width stops at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 1080, 1920)]
    [InlineData(10, 70, 20, 30, 10, 30, 1050, 1820)]
    [InlineData(600, 0, 600, 0, 600, 0, 0, 1920)]
    public void Margins_leave_the_view_rectangle_and_never_a_negative_size(int l, int t, int r, int b, float x, float y, float w, float h) =>
        Assert.Equal(new Rect(x, y, w, h), new WebViewMargins(l, t, r, b).On(1080, 1920));

    [Fact]
    public void The_page_is_drawn_above_every_canvas_in_the_margins_and_takes_the_touches_there()
    {
        var game = new SceneObject("Game");
        // A high sorting order and a cover over the whole screen give the page something real to
        // be drawn above.
        game.Add<Canvas>().SortingOrder = 500;
        var cover = new SceneObject("Cover", game).Add<Image>();
        cover.Object.Rect.StretchToParent();

        var (view, browser) = NewView();
        view.SetMargins(0, 70, 0, 0);
        // The browser is told the size left by the margins: 1920 - 70 = 1850 high.
        Assert.Equal("Size 1080x1850", browser.Calls[^1]);
        Assert.Same(cover, Engine.HitTest(new Vector2(500, 500)));   // nothing of the page to see yet

        browser.RaiseFrame(Solid(4, 4, 200));
        Engine.Step(Frame);
        // The last command is drawn on top of the others, so the page has to be it.
        var last = Engine.BuildDrawList().Commands[^1];
        Assert.Same(view.Frame, last.Picture);
        Assert.Equal(new Rect(0, 0, 1080, 1850), last.ScreenRect);
        Assert.Equal(1, view.FramesShown);

        Assert.Equal("Page", Engine.HitTest(new Vector2(500, 500))!.Object.Name);
        // The page ends at y 1850, so a point at 1900 lies in the top margin and still belongs to
        // the game.
        Assert.Same(cover, Engine.HitTest(new Vector2(500, 1900)));

        // A second frame of the same size reuses the texture; another size replaces it.
        var first = view.Frame!;
        browser.RaiseFrame(Solid(4, 4, 10));
        Assert.Same(first, view.Frame);
        Assert.Equal(10, first.Pixels[0]);
        browser.RaiseFrame(Solid(8, 4, 10));
        Assert.NotSame(first, view.Frame);
        // The replaced texture is disposed by the view, so nobody should keep a frame across a
        // change of size.
        Assert.True(first.IsDisposed);

        view.SetVisibility(false);
        Engine.Step(Frame);
        Assert.DoesNotContain(Engine.BuildDrawList().Commands, c => c.Picture == view.Frame);
        Assert.Same(cover, Engine.HitTest(new Vector2(500, 500)));
    }

    [Fact]
    public void Pointer_wheel_and_keys_go_to_the_page_in_its_own_pixels_only_while_shown_and_inside()
    {
        var (view, browser) = NewView();
        view.SetMargins(100, 0, 0, 920);   // the rectangle x 100…1080, y 920…1920 (bottom-left origin)
        Engine.Step(Frame);
        // Drops the calls made while setting up, such as the size, so that Calls holds input only.
        browser.ClearCalls();

        Engine.Input.PressMouse(new Vector2(50, 1500));        // outside: the page hears nothing of it
        Engine.Step(Frame);
        Engine.Input.ReleaseMouse(new Vector2(50, 1500));
        Engine.Step(Frame);
        Assert.Empty(browser.Calls);

        Engine.Input.MoveMouse(new Vector2(200, 1820));
        // Each pointer change gets its own step, so the moves and the press are reported one by
        // one.
        Engine.Step(Frame);
        Engine.Input.PressMouse(new Vector2(200, 1820));
        Engine.Step(Frame);
        Engine.Input.MoveMouse(new Vector2(300, 1720));
        Engine.Step(Frame);
        Engine.Input.ReleaseMouse(new Vector2(300, 1720));
        Engine.Input.FeedWheel(-2);
        Engine.Input.TapKey(Key.Backspace);
        Engine.Input.TapKey(Key.A);                            // a letter comes as text, not as a key
        Engine.Input.FeedText("hé");
        Engine.Step(Frame);
        // Page pixels count from the view's top left corner: screen (200, 1820) becomes 200 - 100
        // = 100 and 1920 - 1820 = 100, and (300, 1720) becomes 200,200. The wheel is reported at
        // that last pointer position.
        Assert.Equal(new[]
        {
            "Pointer Move 100,100", "Pointer Press 100,100", "Pointer Move 200,200", "Pointer Release 200,200",
            "Wheel 200,200 -2", "Key Backspace", "Text hé",
        }, browser.Calls);

        // A dialog drawn above the page keeps its own presses.
        browser.RaiseFrame(Solid(4, 4, 1));
        var dialog = new SceneObject("Dialog");
        dialog.Add<Canvas>().SortingOrder = WebView.CanvasSortingOrder + 100;
        new SceneObject("Box", dialog).Add<Image>().Object.Rect.StretchToParent();
        browser.ClearCalls();
        Engine.Input.PressMouse(new Vector2(200, 1820));
        Engine.Step(Frame);
        Engine.Input.ReleaseMouse(new Vector2(200, 1820));
        Engine.Step(Frame);
        Assert.Empty(browser.Calls);
        // Removed at once, so that the silence checked next comes from hiding the view and not
        // from the dialog.
        dialog.DestroyNow();

        view.SetVisibility(false);
        browser.ClearCalls();
        Engine.Input.PressMouse(new Vector2(200, 1820));
        Engine.Input.FeedWheel(1);
        Engine.Input.FeedText("x");
        Engine.Step(Frame);
        Assert.Empty(browser.Calls);
    }

    [Fact]
    public void While_the_page_is_shown_the_game_beneath_sees_no_touches_or_keys()
    {
        var (view, _) = NewView();
        // Starts at a value no touch count can have, so a Press that failed to read the input
        // could not pass as 0.
        int touches = -1;
        bool space = false;
        void Press()
        {
            Engine.Input.PressMouse(new Vector2(500, 500));
            Engine.Input.TapKey(Key.Space);
            Engine.Step(Frame);
            // Read while the mouse is still held, as the release below would end the touch.
            touches = Input.TouchCount;
            space = Input.KeyReleased(Key.Space) || Input.KeyPressed(Key.Space);
            Engine.Input.ReleaseMouse(new Vector2(500, 500));
            Engine.Step(Frame);
        }

        Press();
        Assert.Equal((0, false), (touches, space));
        // No frame has been raised here, so holding input back depends on the view being shown,
        // not on its having a picture.
        Assert.True(Engine.Input.HeldByOverlay);

        view.SetVisibility(false);
        Press();
        Assert.Equal((1, true), (touches, space));

        // Shown again first, so that the view is destroyed while it holds the input; the game must
        // get it back all the same.
        view.SetVisibility(true);
        view.Object.Destroy();
        Engine.Step(Frame);
        Press();
        Assert.Equal((1, true), (touches, space));
    }

    [Fact]
    public void Reports_reach_the_callbacks_until_the_view_is_destroyed_and_a_failing_callback_is_logged()
    {
        var (view, browser) = NewView();
        view.LoadURL("https://app.example/a");
        view.EvaluateJS("1+1");
        view.SetTextZoom(100);
        // Only the last three calls are compared, because Init and the set-up may have made others
        // before.
        Assert.Equal(new[] { "Load https://app.example/a", "Script 1+1", "TextZoom 100" }, browser.Calls.TakeLast(3));

        browser.RaiseStarted("https://app.example/a");
        browser.RaiseLoaded("https://app.example/a");
        browser.RaiseLoadError("net::ERR_CONNECTION_REFUSED");
        browser.RaiseHttpError("HTTP 404");
        browser.RaiseMessage("hi");
        browser.RaiseHooked("tavrin://x");
        Assert.Equal(new[]
        {
            "started https://app.example/a", "loaded https://app.example/a", "load error net::ERR_CONNECTION_REFUSED",
            "http error HTTP 404", "message hi", "hooked tavrin://x",
        }, heard);

        var failing = new SceneObject("Failing").Add<WebView>();
        failing.Init(new WebViewCallbacks { OnLoaded = _ => throw new InvalidOperationException("boom") });
        using (var log = Log.Capture())
        {
            ((RecordingWebViewBackend)failing.Backend!).RaiseLoaded("https://app.example/b");
            // The exception ends up in the log as an error instead of reaching the backend that
            // raised the report.
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
        }

        heard.Clear();
        // Destroy takes full effect in the next step, but reports stop right away; the backend is
        // disposed and cleared only after that step.
        view.Object.Destroy();
        browser.RaiseLoaded("https://app.example/late");       // asked to go: nothing more is reported
        Assert.Empty(heard);
        Engine.Step(Frame);
        Assert.True(browser.IsDisposed);
        Assert.Null(view.Backend);
    }

    [Fact]
    public void A_view_must_be_initialised_once_before_it_loads()
    {
        // Added without NewView, so the view has no backend yet and loading must throw.
        var view = new SceneObject("Web").Add<WebView>();
        Assert.Throws<InvalidOperationException>(() => view.LoadURL("https://app.example"));
        view.Init(new WebViewCallbacks());
        Assert.Throws<InvalidOperationException>(() => view.Init(new WebViewCallbacks()));
    }
}
