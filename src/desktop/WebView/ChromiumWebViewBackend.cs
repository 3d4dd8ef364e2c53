using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using PuppeteerSharp;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// One web view drawn by headless Chromium over the DevTools protocol: a tab of the shared browser, sized as a
/// phone, whose screencast frames are decoded off the main thread and shown in the view. Every main-frame navigation
/// is held until the view's "started" callback has run; if that callback closed the view (an address that leaves
/// the app, a close request) the navigation is stopped before anything of it loads. Commands go out in call order.
/// Their arguments are <see cref="JsonObject"/> trees: the browser driver writes them with its own generated JSON
/// code, which knows those trees but no type of this program (the build compiled ahead cannot look into one).
/// </summary>
public sealed class ChromiumWebViewBackend : IWebViewBackend
{
    /// <summary>The page's script posts to the game with <c>valtoPost(text)</c>.</summary>
    public const string BindingName = "valtoPost";

    sealed record Connection(IPage Page, CDPSession Session);

    readonly IWebViewHost host;
    readonly IReadOnlyList<string> hookedSchemes;
    readonly Task<Connection?> ready;
    readonly LatestFrameDecoder decoder;
    Task chain;
    readonly object chainGate = new();
    volatile bool disposed;
    PhoneViewport viewport = PhoneViewport.For(1, 1);
    bool pointerDown;

    // Navigation state, written by the protocol's event thread.
    readonly object gate = new();
    string mainFrameId = "";
    string currentUrl = "";
    bool showingErrorPage;
    readonly Dictionary<string, string> documentRequests = new();
    readonly HashSet<string> stoppedByUs = new();

    Picture? pendingFrame;
    int framePosted;
    bool firstDocumentCommitted, pagePainted;
    Timer? paintTimer;
    /// <summary>How long after its load event a page that never reports a paint (an empty white one) is shown anyway.</summary>
    static readonly TimeSpan PaintLimit = TimeSpan.FromMilliseconds(300);
    float captureScale = 1;
    int captureQueued, cssWidth = 1;
    long lastInputTicks;
    Timer? stillTimer;
    string lastScreencastFrame = "";
    static readonly TimeSpan CaptureLimit = TimeSpan.FromSeconds(1);
    static readonly TimeSpan StillFor = TimeSpan.FromMilliseconds(600);
    CancellationTokenSource navigated = new();

    public ChromiumWebViewBackend(IWebViewHost host, WebViewSettings settings, Func<Task<IBrowserContext>> browser)
    {
        this.host = host;
        hookedSchemes = settings.HookedSchemes;
        decoder = new LatestFrameDecoder(OnFrameDecoded);
        ready = ConnectAsync(browser, settings);
        chain = ready;
    }

    async Task<Connection?> ConnectAsync(Func<Task<IBrowserContext>> browser, WebViewSettings settings)
    {
        IPage? page = null;
        try
        {
            page = await (await browser().ConfigureAwait(false)).NewPageAsync().ConfigureAwait(false);
            var session = (CDPSession)await page.CreateCDPSessionAsync().ConfigureAwait(false);
            lock (gate) mainFrameId = page.MainFrame.Id;
            session.MessageReceived += OnProtocolEvent;
            await session.SendAsync("Page.enable").ConfigureAwait(false);
            await session.SendAsync("Network.enable").ConfigureAwait(false);
            // The first page's "firstPaint" says when its own frames begin (see pagePainted).
            await session.SendAsync("Page.setLifecycleEventsEnabled", new JsonObject { ["enabled"] = true }).ConfigureAwait(false);
            await session.SendAsync("Runtime.enable").ConfigureAwait(false);
            await session.SendAsync("Inspector.enable").ConfigureAwait(false);
            await session.SendAsync("Runtime.addBinding", new JsonObject { ["name"] = BindingName }).ConfigureAwait(false);
            // Documents only: sub-resources never wait for the main thread.
            await session.SendAsync("Fetch.enable", new JsonObject { ["patterns"] = new JsonArray(new JsonObject { ["urlPattern"] = "*", ["resourceType"] = "Document", ["requestStage"] = "Request" }) }).ConfigureAwait(false);
            if (settings.UserAgent.Length > 0)
                await session.SendAsync("Emulation.setUserAgentOverride", new JsonObject { ["userAgent"] = settings.UserAgent }).ConfigureAwait(false);
            return new Connection(page, session);
        }
        catch (Exception e)
        {
            // The driver's own message is often only "Failed to create connection"; the cause sits one level in.
            Log.Error("[Valto] Chromium could not open a page: " + e.Message + (e.InnerException is { } cause ? " (" + cause.Message + ")" : ""));
            // A tab opened before the failure is not used by anyone: it is closed rather than left loaded.
            if (page != null) _ = page.CloseAsync().ContinueWith(closing => _ = closing.Exception, TaskScheduler.Default);
            // The page asked for meanwhile still reaches the player.
            MainThreadDispatcher.Post(() =>
            {
                if (requestedUrl is { } url && host.IsAlive) new SystemBrowserWebViewBackend("Chromium did not start").Load(url);
            });
            return null;
        }
    }

    /// <summary>Queues a command behind the earlier ones; a failure is logged and does not stop the later ones.</summary>
    void Enqueue(string what, Func<CDPSession, Task> command)
    {
        if (disposed) return;
        // Captures are queued from the protocol's event thread, everything else from the main thread.
        lock (chainGate) chain = chain.ContinueWith(async _ =>
        {
            var connection = await ready.ConfigureAwait(false);
            if (connection is null || disposed) return;
            try { await command(connection.Session).ConfigureAwait(false); }
            catch (Exception e) when (!disposed) { Log.Warning($"[Valto] The web page did not take {what}: {e.Message}"); }
            catch (Exception) { }
        }, TaskScheduler.Default).Unwrap();
    }

    string? requestedUrl;

    public void Load(string url)
    {
        requestedUrl = url;
        if (ready.IsCompleted && ready.Result is null)
        {
            // Chromium failed to start: the page still reaches the player.
            new SystemBrowserWebViewBackend("Chromium did not start").Load(url);
            return;
        }
        Enqueue("the address", s => s.SendAsync("Page.navigate", new JsonObject { ["url"] = url }));
    }

    public void EvaluateScript(string script) =>
        Enqueue("the script", s => s.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = script, ["returnByValue"] = true }));

    public void SetTextZoom(int percent)
    {
        // Chromium's default font sizes (16 and 13 pixels) scaled, so relative sizes in the page follow.
        var standard = Math.Max(1, 16 * percent / 100);
        var monospace = Math.Max(1, 13 * percent / 100);
        Enqueue("the text zoom", s => s.SendAsync("Page.setFontSizes", new JsonObject { ["fontSizes"] = new JsonObject { ["standard"] = standard, ["fixed"] = monospace } }));
    }

    public void SetVisible(bool visible) { }

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        var v = viewport = PhoneViewport.For(width, height);
        Volatile.Write(ref captureScale, v.Scale);
        Volatile.Write(ref cssWidth, v.CssWidth);
        // The page at its new size is captured again even when its CSS-sized look did not change.
        Volatile.Write(ref lastScreencastFrame, "");
        Enqueue("the view's size", async s =>
        {
            await s.SendAsync("Emulation.setDeviceMetricsOverride",
                new JsonObject { ["width"] = v.CssWidth, ["height"] = v.CssHeight, ["deviceScaleFactor"] = v.Scale, ["mobile"] = true }).ConfigureAwait(false);
            await s.SendAsync("Page.stopScreencast").ConfigureAwait(false);
            await s.SendAsync("Page.startScreencast",
                new JsonObject { ["format"] = "jpeg", ["quality"] = 80, ["maxWidth"] = width, ["maxHeight"] = height, ["everyNthFrame"] = 1 }).ConfigureAwait(false);
        });
    }

    public void Pointer(WebViewPointer kind, Vector2 point)
    {
        var css = viewport.ToCss(point);
        if (kind == WebViewPointer.Press) pointerDown = true;
        if (kind == WebViewPointer.Release) pointerDown = false;
        Touched();
        var type = kind switch { WebViewPointer.Press => "mousePressed", WebViewPointer.Release => "mouseReleased", _ => "mouseMoved" };
        var button = kind != WebViewPointer.Move || pointerDown ? "left" : "none";
        var buttons = pointerDown ? 1 : 0;
        var args = new JsonObject { ["type"] = type, ["x"] = css.X, ["y"] = css.Y, ["button"] = button, ["buttons"] = buttons, ["clickCount"] = kind == WebViewPointer.Move ? 0 : 1 };
        if (kind == WebViewPointer.Move)
        {
            Enqueue("the pointer", s => s.SendAsync("Input.dispatchMouseEvent", args));
            return;
        }
        var line = kind == WebViewPointer.Press ? PressTakenLine : ReleaseTakenLine;
        Enqueue("the pointer", async s =>
        {
            await s.SendAsync("Input.dispatchMouseEvent", args).ConfigureAwait(false);
            // Chromium's answer to a mouse event can come before the page has handled it. Under load a press still
            // waiting in the page was hit-tested after the commands behind it (a capture lays the page out at
            // another scale for a moment: the press on the password field landed in the name field, and the
            // typing went there). A script runs on the page's own thread behind its waiting input, so its answer
            // says the press has landed; nothing else goes out before it.
            await s.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = "0" }).ConfigureAwait(false);
            MainThreadDispatcher.Post(() => Log.Info(line));
        });
    }

    /// <summary>Logged once the page has handled a press or a release (no place or address: window tests wait for it).</summary>
    public const string PressTakenLine = "[Valto] The web page took a press", ReleaseTakenLine = "[Valto] The web page took a release";

    public void Wheel(Vector2 point, float notches)
    {
        Touched();
        var css = viewport.ToCss(point);
        // One notch scrolls about three lines, as browsers do; a positive turn scrolls up.
        var deltaY = -notches * 100f;
        Enqueue("the wheel", s => s.SendAsync("Input.dispatchMouseEvent",
            new JsonObject { ["type"] = "mouseWheel", ["x"] = css.X, ["y"] = css.Y, ["deltaX"] = 0, ["deltaY"] = deltaY }));
    }

    public void Key(Key key)
    {
        Touched();
        if (CdpKeys.For(key) is not { } k) return;
        Enqueue("the key", async s =>
        {
            if (k.Text.Length > 0)
                await s.SendAsync("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyDown", ["key"] = k.Key, ["code"] = k.Code, ["windowsVirtualKeyCode"] = k.WindowsKeyCode, ["text"] = k.Text }).ConfigureAwait(false);
            else
                await s.SendAsync("Input.dispatchKeyEvent", new JsonObject { ["type"] = "rawKeyDown", ["key"] = k.Key, ["code"] = k.Code, ["windowsVirtualKeyCode"] = k.WindowsKeyCode }).ConfigureAwait(false);
            await s.SendAsync("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyUp", ["key"] = k.Key, ["code"] = k.Code, ["windowsVirtualKeyCode"] = k.WindowsKeyCode }).ConfigureAwait(false);
        });
    }

    public void Text(string text)
    {
        Touched();
        Enqueue("the text", s => s.SendAsync("Input.insertText", new JsonObject { ["text"] = text }));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Interlocked.Exchange(ref stillTimer, null)?.Dispose();
        Interlocked.Exchange(ref paintTimer, null)?.Dispose();
        decoder.Stop();
        lock (chainGate) chain = chain.ContinueWith(async _ =>
        {
            var connection = await ready.ConfigureAwait(false);
            if (connection is null) return;
            connection.Session.MessageReceived -= OnProtocolEvent;
            try { await connection.Page.CloseAsync().ConfigureAwait(false); }
            catch (Exception) { /* the browser may be gone already (the game is ending) */ }
        }, TaskScheduler.Default).Unwrap();
    }

    // ---- protocol events (not on the main thread) ----

    void OnProtocolEvent(object? sender, MessageEventArgs e)
    {
        if (disposed || sender is not CDPSession session) return;
        try { Handle(session, e.MessageID, e.MessageData); }
        catch (Exception ex) when (ex is InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Warning($"[Valto] A web page event ({e.MessageID}) was not understood: {ex.Message}");
        }
    }

    void Handle(CDPSession session, string name, JsonElement data)
    {
        switch (name)
        {
            case "Page.screencastFrame":
                _ = Send(session, "Page.screencastFrameAck", new JsonObject { ["sessionId"] = data.GetProperty("sessionId").GetInt32() });
                // The new tab's blank page paints white, and so does the first page between its commit and its first
                // paint (its load event can come before that paint): such a frame would flash white over the game, so
                // nothing is shown before the page has painted. The capture asked for then shows the page at once.
                if (!Volatile.Read(ref pagePainted)) break;
                var encodedFrame = data.GetProperty("data").GetString() ?? "";
                if (Volatile.Read(ref captureScale) <= 1.001f)
                {
                    decoder.Offer(Convert.FromBase64String(encodedFrame));
                    break;
                }
                // The screencast's frames never exceed the page's CSS size: on a view wider than a phone they are
                // stretched (soft). They are shown as they come, so the page stays live, and once the page and the
                // player's input have been still for a moment, a capture at the view's device scale replaces them.
                // A capture draws the page at that scale for its moment, which the screencast sends on too (wider
                // than the CSS size), and then the page as it was: neither is a change.
                if (data.GetProperty("metadata").GetProperty("deviceWidth").GetDouble() > Volatile.Read(ref cssWidth) + 0.5) break;
                if (encodedFrame == Interlocked.Exchange(ref lastScreencastFrame, encodedFrame)) break;
                decoder.Offer(Convert.FromBase64String(encodedFrame));
                CaptureWhenStill();
                break;
            case "Page.lifecycleEvent":
                if (Text(data, "name") == "firstPaint" && IsMainFrame(Text(data, "frameId")) && Volatile.Read(ref firstDocumentCommitted))
                    ShowPainted();
                break;
            case "Fetch.requestPaused":
                OnNavigationRequested(session, data);
                break;
            case "Page.frameNavigated":
                var frame = data.GetProperty("frame");
                if (frame.TryGetProperty("parentId", out _)) break;
                lock (gate)
                {
                    mainFrameId = frame.GetProperty("id").GetString() ?? mainFrameId;
                    currentUrl = (frame.GetProperty("url").GetString() ?? "") + Text(frame, "urlFragment");
                    // Chromium's own error page loads too; it is a failed load, not a loaded page.
                    showingErrorPage = frame.TryGetProperty("unreachableUrl", out _);
                    if (currentUrl != "about:blank") Volatile.Write(ref firstDocumentCommitted, true);
                }
                Interlocked.Exchange(ref navigated, new CancellationTokenSource()).Cancel();
                break;
            case "Page.loadEventFired":
                string url;
                lock (gate)
                {
                    if (showingErrorPage || currentUrl.Length == 0) break;
                    url = currentUrl;
                }
                // A page that paints nothing but the default white reports no paint: it is shown once it has loaded.
                if (!Volatile.Read(ref pagePainted) && Volatile.Read(ref firstDocumentCommitted) && Volatile.Read(ref paintTimer) == null)
                {
                    var made = new Timer(_ => { if (!disposed) ShowPainted(); });
                    if (Interlocked.CompareExchange(ref paintTimer, made, null) == null) made.Change(PaintLimit, Timeout.InfiniteTimeSpan);
                    else made.Dispose();
                }
                Post(() => host.Loaded(url));
                break;
            case "Network.requestWillBeSent":
                if (Text(data, "type") != "Document" || !IsMainFrame(Text(data, "frameId"))) break;
                lock (gate) documentRequests[Text(data, "requestId")] = data.GetProperty("request").GetProperty("url").GetString() ?? "";
                break;
            case "Network.responseReceived":
                if (Text(data, "type") != "Document" || !IsMainFrame(Text(data, "frameId"))) break;
                var response = data.GetProperty("response");
                var status = response.GetProperty("status").GetInt32();
                if (status < 400) break;
                var statusText = Text(response, "statusText");
                var message = $"HTTP {status}{(statusText.Length > 0 ? " " + statusText : "")} at {PageAddress.WithoutQuery(Text(response, "url"))}";
                Post(() => host.HttpError(message));
                break;
            case "Network.loadingFailed":
                var requestId = Text(data, "requestId");
                string failedUrl;
                lock (gate)
                {
                    if (!documentRequests.Remove(requestId, out failedUrl!)) break;
                    if (stoppedByUs.Remove(requestId)) break;
                }
                var errorText = Text(data, "errorText");
                // A navigation replaced by the next one is no failure.
                if (errorText == "net::ERR_ABORTED" || data.TryGetProperty("canceled", out var c) && c.GetBoolean()) break;
                var failure = $"{errorText} at {PageAddress.WithoutQuery(failedUrl)}";
                Post(() => host.LoadError(failure));
                break;
            case "Page.frameRequestedNavigation":
                // Addresses of a hooked scheme never load (Chromium has no handler for them): they are handed over.
                var requested = Text(data, "url");
                if (hookedSchemes.Count > 0 && IsMainFrame(Text(data, "frameId")) && IsHooked(requested))
                    Post(() => host.Hooked(requested));
                break;
            case "Inspector.targetCrashed":
                // The page's renderer is gone: what the view shows is dead, so it is told as a failed load.
                string crashedAt;
                lock (gate) crashedAt = PageAddress.WithoutQuery(currentUrl);
                Post(() => host.LoadError("the page's renderer crashed at " + crashedAt));
                break;
            case "Runtime.bindingCalled":
                if (Text(data, "name") != BindingName) break;
                var payload = Text(data, "payload");
                Post(() => host.Message(payload));
                break;
        }
    }

    void OnNavigationRequested(CDPSession session, JsonElement data)
    {
        var requestId = Text(data, "requestId");
        var networkId = Text(data, "networkId");
        if (!IsMainFrame(Text(data, "frameId")))
        {
            _ = Send(session, "Fetch.continueRequest", new JsonObject { ["requestId"] = requestId });
            return;
        }
        var url = data.GetProperty("request").GetProperty("url").GetString() ?? "";
        MainThreadDispatcher.Post(() =>
        {
            var keep = host.IsAlive;
            if (keep)
            {
                host.Started(url);
                // The callback may have closed the view: then nothing of the address loads in it.
                keep = host.IsAlive;
            }
            if (keep)
            {
                _ = Send(session, "Fetch.continueRequest", new JsonObject { ["requestId"] = requestId });
                return;
            }
            lock (gate) stoppedByUs.Add(networkId);
            _ = Send(session, "Fetch.failRequest", new JsonObject { ["requestId"] = requestId, ["errorReason"] = "Aborted" });
        });
    }

    /// <summary>
    /// The first page has painted: its frames are shown from now on. The screencast's frame of that paint can come
    /// before the event and have been dropped, and a static page sends no other, so a capture shows the page now.
    /// </summary>
    void ShowPainted()
    {
        if (Interlocked.Exchange(ref pagePainted, true)) return;
        Interlocked.Exchange(ref paintTimer, null)?.Dispose();
        WantCapture();
    }

    /// <summary>
    /// Input reached the page. Captures keep away from it: Chromium draws the page at another scale for a capture's
    /// moment, and a click near one lost the focus it gave (measured: after a click on the password field the typing
    /// went on in the name field), so a capture comes only once the page and the input have been still for a moment.
    /// </summary>
    void Touched()
    {
        Volatile.Write(ref lastInputTicks, Environment.TickCount64);
        if (Volatile.Read(ref captureScale) > 1.001f) CaptureWhenStill();
    }

    /// <summary>Captures once nothing has changed and no input has come for <see cref="StillFor"/>.</summary>
    void CaptureWhenStill()
    {
        if (disposed) return;
        var timer = Volatile.Read(ref stillTimer);
        if (timer == null)
        {
            var made = new Timer(_ => { if (!disposed) WantCapture(); });
            timer = Interlocked.CompareExchange(ref stillTimer, made, null) ?? made;
            if (!ReferenceEquals(timer, made)) made.Dispose();
        }
        try { timer.Change(StillFor, Timeout.InfiniteTimeSpan); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Asks for a capture of the page at the view's pixel size. It goes in the command queue, because Chromium draws
    /// the page at that scale for the capture's moment, and a click or key sent meanwhile lands at the wrong place;
    /// changes that come while one waits are folded into it, so no queue of captures builds.
    /// </summary>
    void WantCapture()
    {
        if (Interlocked.Exchange(ref captureQueued, 1) == 1) return;
        Enqueue("a capture", async s =>
        {
            Volatile.Write(ref captureQueued, 0);
            // Input came since the capture was asked for: it waits for the next still moment.
            if (Environment.TickCount64 - Volatile.Read(ref lastInputTicks) < (long)StillFor.TotalMilliseconds)
            {
                CaptureWhenStill();
                return;
            }
            try
            {
                // A capture asked for while the page navigates is never answered: it is given up when the new
                // page commits (or after a limit), and the new page's first frames ask for the next one.
                var shot = await s.SendAsync("Page.captureScreenshot",
                    new JsonObject { ["format"] = "jpeg", ["quality"] = 80, ["optimizeForSpeed"] = true })
                    .WaitAsync(CaptureLimit, Volatile.Read(ref navigated).Token).ConfigureAwait(false);
                if (shot is { } reply && reply.TryGetProperty("data", out var bytes) && bytes.GetString() is { } encoded)
                    decoder.Offer(Convert.FromBase64String(encoded));
            }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException) { }
        });
    }

    bool IsHooked(string url)
    {
        var scheme = SystemOpener.SchemeOf(url);
        foreach (var hooked in hookedSchemes)
            if (scheme.Equals(hooked, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    bool IsMainFrame(string frameId)
    {
        lock (gate) return frameId == mainFrameId;
    }

    void OnFrameDecoded(Picture picture)
    {
        Interlocked.Exchange(ref pendingFrame, picture);
        if (Interlocked.Exchange(ref framePosted, 1) == 1) return;
        MainThreadDispatcher.Post(() =>
        {
            Volatile.Write(ref framePosted, 0);
            if (Interlocked.Exchange(ref pendingFrame, null) is { } newest && host.IsAlive) host.ShowFrame(newest);
        });
        App.RequestRedraw();
    }

    void Post(Action report) => MainThreadDispatcher.Post(() =>
    {
        if (host.IsAlive) report();
    });

    static async Task Send(CDPSession session, string method, JsonObject args)
    {
        try { await session.SendAsync(method, args).ConfigureAwait(false); }
        catch (Exception) { /* the page may be closing; the command no longer matters */ }
    }

    static string Text(JsonElement element, string property) =>
        element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
}
