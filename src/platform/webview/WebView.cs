using System.Numerics;

namespace Valto;

/// <summary>
/// A web page laid over the game. Add it to a new scene object, <see cref="Init"/> it with its callbacks and
/// settings, then load addresses. It draws the page in the rectangle its margins leave, above every other canvas,
/// and while shown it takes the touches there (and passes them, the wheel and typed keys to the page). Destroying
/// its object ends the page. The browser behind it comes from <see cref="BackendFactory"/>: the desktop sets one,
/// headless runs get a <see cref="RecordingWebViewBackend"/> that tests drive.
/// </summary>
public sealed class WebView : Component, IWebViewHost
{
    /// <summary>Above the game's canvases and the panel behind the page; the permission dialog sits above it.</summary>
    public const int CanvasSortingOrder = 30000;

    /// <summary>Makes the browser for a view being initialised.</summary>
    public static Func<IWebViewHost, WebViewSettings, IWebViewBackend> BackendFactory { get; set; } =
        (host, _) => new RecordingWebViewBackend(host);

    WebViewCallbacks callbacks = new();
    SceneObject? surface;
    Image? page;
    (int Width, int Height) sizeSent = (-1, -1);
    int? heldFinger;
    Vector2 lastHover = new(float.NaN, float.NaN);

    /// <summary>The browser behind the view, once initialised.</summary>
    public IWebViewBackend? Backend { get; private set; }
    /// <summary>The settings the view was initialised with.</summary>
    public WebViewSettings Settings { get; private set; } = new();
    /// <summary>The margins in pixels between the screen's edges and the page.</summary>
    public WebViewMargins Margins { get; private set; }
    /// <summary>Whether the page is shown.</summary>
    public bool IsShown { get; private set; } = true;
    /// <summary>The page's text size in percent.</summary>
    public int TextZoom { get; private set; } = 100;
    /// <summary>The last address loaded, started or finished.</summary>
    public string Url { get; private set; } = "";
    /// <summary>The page as last drawn; null until the first frame arrives.</summary>
    public Texture? Frame { get; private set; }
    /// <summary>How many pages have finished loading in the view (a redirect's end counts once).</summary>
    public int PagesLoaded { get; private set; }
    /// <summary>How many pictures of the page have been shown.</summary>
    public int FramesShown { get; private set; }
    /// <summary>Whether <see cref="Init"/> has run.</summary>
    public bool IsInitialized => Backend is not null;

    /// <summary>The view's rectangle in screen pixels (origin bottom left).</summary>
    public Rect ScreenRect => Margins.On(Engine.ScreenWidth, Engine.ScreenHeight);

    /// <summary>Makes the browser with the callbacks and settings; call once, before loading.</summary>
    public void Init(WebViewCallbacks callbacks, WebViewSettings? settings = null)
    {
        if (Backend is not null) throw new InvalidOperationException("this web view is already initialised");
        this.callbacks = callbacks ?? throw new ArgumentNullException(nameof(callbacks));
        Settings = settings ?? new WebViewSettings();
        BuildSurface();
        Backend = BackendFactory(this, Settings);
        SendSize();
        HoldInput();
    }

    /// <summary>Sets the margins in pixels between the screen's edges and the page.</summary>
    public void SetMargins(int left, int top, int right, int bottom)
    {
        Margins = new WebViewMargins(left, top, right, bottom);
        Place();
    }

    /// <summary>Shows or hides the page.</summary>
    public void SetVisibility(bool visible)
    {
        IsShown = visible;
        if (surface is not null) surface.SetVisible(visible);
        if (!visible) heldFinger = null;
        Backend?.SetVisible(visible);
        HoldInput();
    }

    /// <summary>While shown, the page has the player's touches and keys: the game beneath sees none of them.</summary>
    void HoldInput() => Engine.Input.HoldForOverlay(this, Backend is not null && IsShown && IsActiveAndEnabled);

    /// <summary>Takes the player's input while the page is shown.</summary>
    protected internal override void OnEnabled() => HoldInput();

    /// <summary>Gives the player's input back to the game.</summary>
    protected internal override void OnDisabled() => Engine.Input.HoldForOverlay(this, false);

    /// <summary>Loads an address.</summary>
    public void LoadURL(string url)
    {
        Url = url;
        Ready().Load(url);
    }

    /// <summary>Runs a script in the page.</summary>
    public void EvaluateJS(string script) => Ready().EvaluateScript(script);

    /// <summary>Sets the page's text size in percent.</summary>
    public void SetTextZoom(int percent)
    {
        TextZoom = percent;
        Ready().SetTextZoom(percent);
    }

    IWebViewBackend Ready() => Backend ?? throw new InvalidOperationException("initialise the web view first (Init)");

    void BuildSurface()
    {
        surface = new SceneObject("WebViewSurface", Object);
        surface.Add<Canvas>().SortingOrder = CanvasSortingOrder;
        var pageObject = new SceneObject("Page", surface);
        page = pageObject.Add<Image>();
        // Until the first frame nothing of the page is seen, and what lies beneath (the close button) keeps its touches.
        page.Color = new Color(1, 1, 1, 0);
        page.RaycastTarget = false;
        surface.SetVisible(IsShown);
        Place();
    }

    void Place()
    {
        if (page is null) return;
        var r = page.Object.Rect;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(Margins.Left, Margins.Bottom);
        r.Size = new Vector2(-(Margins.Left + Margins.Right), -(Margins.Top + Margins.Bottom));
        page.CornerRadius = Settings.CornerRadius;
        SendSize();
    }

    void SendSize()
    {
        if (Backend is null) return;
        var rect = ScreenRect;
        var size = ((int)rect.Width, (int)rect.Height);
        if (size == sizeSent) return;
        sizeSent = size;
        Backend.SetSize(size.Item1, size.Item2);
    }

    /// <summary>
    /// Each frame while shown: tells the browser the size of the page's rectangle and passes it the touches, the wheel
    /// and keys.
    /// </summary>
    protected internal override void OnUpdate()
    {
        if (Backend is null || !IsShown) return;
        SendSize();
        PassInput(Engine.Input, ScreenRect, Backend);
    }

    void PassInput(InputState input, Rect rect, IWebViewBackend backend)
    {
        Vector2 Local(Vector2 p) => new(p.X - rect.X, rect.YMax - p.Y);
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began when heldFinger is null && rect.Contains(touch.Position) && PageIsOnTop(touch.Position):
                    heldFinger = touch.FingerId;
                    backend.Pointer(WebViewPointer.Press, Local(touch.Position));
                    break;
                case TouchPhase.Moved when touch.FingerId == heldFinger:
                    backend.Pointer(WebViewPointer.Move, Local(touch.Position));
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled when touch.FingerId == heldFinger:
                    heldFinger = null;
                    backend.Pointer(WebViewPointer.Release, Local(touch.Position));
                    break;
            }
        }
        var mouse = input.MousePosition;
        var overPage = rect.Contains(mouse) && PageIsOnTop(mouse);
        // Hover, so the page's own hover styles and menus work with the mouse.
        if (heldFinger is null && overPage && mouse != lastHover) backend.Pointer(WebViewPointer.Move, Local(mouse));
        lastHover = mouse;
        if (input.WheelDelta != 0 && overPage) backend.Wheel(Local(mouse), input.WheelDelta);
        foreach (var key in input.KeysPressedThisFrame)
            if (IsEditingKey(key)) backend.Key(key);
        if (input.TextEntered.Length > 0) backend.Text(input.TextEntered);
    }

    /// <summary>Nothing drawn above the page (a permission dialog) is at the point, so a press there is the page's.</summary>
    bool PageIsOnTop(Vector2 point)
    {
        var top = Engine.HitTest(point);
        return top is null || ReferenceEquals(top, page);
    }

    /// <summary>Keys that make no character but that a page's text fields and lists act on; the rest arrive as text.</summary>
    public static bool IsEditingKey(Key key) => key is Key.Backspace or Key.Delete or Key.Enter or Key.Tab or Key.Escape
        or Key.LeftArrow or Key.RightArrow or Key.UpArrow or Key.DownArrow or Key.Home or Key.End;

    /// <summary>Ends the backend and removes the page's surface.</summary>
    protected internal override void OnDestroyed()
    {
        Engine.Input.HoldForOverlay(this, false);
        var backend = Backend;
        Backend = null;
        try { backend?.Dispose(); }
        catch (Exception e) { Log.Error("closing the web view failed: " + e.Message); }
        Frame?.Dispose();
        Frame = null;
    }

    // ---- reports from the backend (main thread) ----

    bool IWebViewHost.IsAlive => !IsDestroyed && ObjectOrNull is { IsDestroyed: false, IsDestroyPending: false };

    void IWebViewHost.Started(string url)
    {
        Url = url;
        Raise(callbacks.OnStarted, url, "page started");
    }

    void IWebViewHost.Loaded(string url)
    {
        Url = url;
        PagesLoaded++;
        Raise(callbacks.OnLoaded, url, "page loaded");
    }

    void IWebViewHost.LoadError(string message) => Raise(callbacks.OnLoadError, message, "load error");
    void IWebViewHost.HttpError(string message) => Raise(callbacks.OnHttpError, message, "HTTP error");
    void IWebViewHost.Message(string message) => Raise(callbacks.OnMessage, message, "page message");
    void IWebViewHost.Hooked(string url) => Raise(callbacks.OnHooked, url, "hooked address");

    void IWebViewHost.ShowFrame(Picture frame)
    {
        if (!((IWebViewHost)this).IsAlive || page is null) return;
        if (Frame is null || Frame.Width != frame.Width || Frame.Height != frame.Height)
        {
            Frame?.Dispose();
            Frame = Texture.FromPicture(frame);
            Frame.Name = "web page";
        }
        else Frame.SetPixels(frame.Rgba);
        page.Picture = Frame;
        page.Color = Color.White;
        page.RaycastTarget = true;
        FramesShown++;
    }

    void Raise(Action<string>? callback, string text, string what)
    {
        if (callback is null || !((IWebViewHost)this).IsAlive) return;
        try { callback(text); }
        catch (Exception e) { Log.Error($"the web view's {what} callback failed: {e}"); }
    }
}
