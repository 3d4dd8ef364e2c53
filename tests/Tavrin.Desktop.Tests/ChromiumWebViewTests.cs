/*
 * Checks what a web view reports and draws when a real headless Chromium runs behind it. The
 * constructor starts a loopback HTTP server with a few fixed pages and looks for a Chromium; tests
 * that need the browser are skipped without one. Tests that call NewView get callbacks that append
 * lines to the shared list of heard events, and StepUntil steps the engine until the expected ones
 * are there. The frame test drives the backend directly through a recording host, and the last two
 * tests need only profile folders. Dispose puts back the static backend factory that NewView
 * replaces, then removes the scratch folder.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Valto;

namespace Tavrin.Desktop.Tests;

/// <summary>The Chromium web view's reports, against pages of a small loopback server, with a headless engine.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class ChromiumWebViewTests : IDisposable
{
    readonly HttpListener server = new();
    readonly string origin;
    readonly Engine engine = Engine.CreateHeadless(540, 960);
    /// <summary>
    /// Null when no Chromium was found, so a test must pass Requires.That before it calls NewView
    /// or uses the browser.
    /// </summary>
    readonly ChromiumBrowser? browser;
    /// <summary>
    /// One line per callback, a kind followed by its address or text, in the order they came; tests
    /// rely on that order when they look at the first or last entry.
    /// </summary>
    readonly List<string> heard = new();
    // Every folder a test makes lies in here, removed at the end.
    readonly string scratch = Directory.CreateTempSubdirectory("tavrin-chromium-tests-").FullName;
    string profiles => Path.Combine(scratch, "profiles");

    public ChromiumWebViewTests()
    {
        // The port is picked beforehand because an HttpListener prefix needs a definite one. Serve
        // starts only after the listener does, as its loop ends at once when nothing is listening.
        var port = FreePort();
        origin = $"http://127.0.0.1:{port}";
        server.Prefixes.Add(origin + "/");
        server.Start();
        _ = Task.Run(Serve);
        if (ChromiumLocator.Find(out _) is { } executable) browser = new ChromiumBrowser(executable, profiles);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port, which is released again before it is
    /// returned. The refused-connection test uses the same trick to get an address where nothing
    /// listens.
    /// </summary>
    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Answers one request at a time. Stopping the listener in Dispose makes the pending
    /// GetContextAsync throw, and the catch then ends the loop.
    /// </summary>
    async Task Serve()
    {
        while (server.IsListening)
        {
            HttpListenerContext c;
            try { c = await server.GetContextAsync(); }
            catch (Exception) { return; }
            // The path leaves out the query, so "/ok?token=abc" still gets the "/ok" page.
            var path = c.Request.Url!.AbsolutePath;
            // In "/keeps", slice(7) cuts off "?token=", so "?token=abc" puts "abc" in the cookie,
            // while local storage and the history get the whole address. In "/talks" the message
            // goes out at once, the hooked address after 100 ms and the outside one after 300 ms,
            // so each can be reported before the next begins.
            var (status, html) = path switch
            {
                "/ok" => (200, "<title>ok</title><p style='font-size:40px'>ok</p>"),
                "/teal" => (200, "<title>teal</title><style>html,body{margin:0;background:rgb(0,128,128)}</style><p style='font-size:30px;color:white'>teal</p>"),
                "/keeps" => (200, "<title>keeps</title><p>keeps</p><script>document.cookie = 'seen=' + location.search.slice(7) + '; max-age=999999'; localStorage.setItem('seen', location.href); history.pushState({}, '', location.href + '&again=1')</script>"),
                "/missing" => (404, "<p>gone</p>"),
                "/talks" => (200, "<p>talks</p><script>valtoPost('hello from the page'); setTimeout(() => location = 'tavrin://reward/7', 100); setTimeout(() => location = 'http://outside.invalid/next?token=secret', 300)</script>"),
                _ => (404, ""),
            };
            // Status and content type go out ahead of the body, so they must be set before the
            // first write.
            c.Response.StatusCode = status;
            c.Response.ContentType = "text/html; charset=utf-8";
            var bytes = Encoding.UTF8.GetBytes(html);
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        }
    }

    /// <summary>
    /// Makes a view whose callbacks write to the heard list. When closeOnStart returns true for an
    /// address, the view is destroyed inside its own OnStarted callback; without the function it
    /// stays open.
    /// </summary>
    WebView NewView(Func<string, bool>? closeOnStart = null)
    {
        var shared = browser!;
        WebView.BackendFactory = (host, settings) => new ChromiumWebViewBackend(host, settings, shared.GetAsync);
        var view = new SceneObject("Web").Add<WebView>();
        view.Init(new WebViewCallbacks
        {
            OnStarted = u =>
            {
                // Noted before the destroy, so the navigation that closes the view is still on
                // record.
                heard.Add("started " + u);
                if (closeOnStart?.Invoke(u) == true) view.Object.Destroy();
            },
            OnLoaded = u => heard.Add("loaded " + u),
            OnLoadError = m => heard.Add("load error " + m),
            OnHttpError = m => heard.Add("http error " + m),
            OnMessage = m => heard.Add("message " + m),
            OnHooked = u => heard.Add("hooked " + u),
        }, new WebViewSettings { HookedSchemes = ["tavrin"] });
        return view;
    }

    /// <summary>
    /// Steps the engine until the condition holds or the real-time limit runs out. The condition is
    /// asked once more at the end, so success on the very last step counts, and a failure lists all
    /// that was heard.
    /// </summary>
    void StepUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            // Each step is a sixtieth of a second of engine time; the sleep gives Chromium, a
            // separate process, real time to work.
            engine.Step(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.True(done(), "not reached; heard: " + string.Join(" | ", heard));
    }

    [SkippableFact]
    public void Navigations_map_to_started_loaded_and_the_two_errors_and_the_page_is_drawn()
    {
        // Three navigations follow: one that works, one answered with 404 and one refused. The
        // last two carry a token in the query, to show that error reports leave the query out.
        Tavrin.TestSupport.Requires.That(browser != null, "chromium");
        var view = NewView();
        view.LoadURL(origin + "/ok");
        StepUntil(() => heard.Contains("loaded " + origin + "/ok") && view.FramesShown > 0);
        Assert.Equal("started " + origin + "/ok", heard[0]);
        // A phone-wide page (400 CSS pixels over the 540-pixel view), drawn at the view's own pixels once still.
        StepUntil(() => (view.Frame!.Width, view.Frame.Height) == (540, 960));

        heard.Clear();
        view.LoadURL(origin + "/missing?token=secret");
        // The 404 page itself still loads; the owner hides it on the error.
        StepUntil(() => heard.Any(h => h.StartsWith("http error")) && heard.Any(h => h.StartsWith("loaded")));
        Assert.Contains("http error HTTP 404 Not Found at " + origin + "/missing", heard);

        heard.Clear();
        // FreePort has already closed its listener, so connecting here is refused.
        var closed = $"http://127.0.0.1:{FreePort()}/closed";
        view.LoadURL(closed + "?token=secret");
        StepUntil(() => heard.Any(h => h.StartsWith("load error")));
        Assert.Contains("load error net::ERR_CONNECTION_REFUSED at " + closed, heard);
        // Another half second of engine time, so that a late "loaded" for the error page would be
        // heard before the check below.
        engine.StepFrames(30);
        Assert.DoesNotContain(heard, h => h.StartsWith("loaded"));   // Chromium's own error page is no page
        // Only the "started" line may carry the full address with its query.
        Assert.DoesNotContain(heard, h => h.Contains("secret") && !h.StartsWith("started"));
    }

    [SkippableFact]
    public void A_page_posts_messages_hooked_addresses_are_handed_over_and_a_navigation_that_closes_the_view_never_loads()
    {
        Tavrin.TestSupport.Requires.That(browser != null, "chromium");
        var view = NewView(closeOnStart: u => u.StartsWith("http://outside.invalid"));
        view.LoadURL(origin + "/talks");
        StepUntil(() => heard.Any(h => h.StartsWith("started http://outside.invalid")));
        Assert.Contains("message hello from the page", heard);
        Assert.Contains("hooked tavrin://reward/7", heard);
        // Steps, a real pause and steps again: a failed lookup needs time to come back from
        // Chromium and then a step to be reported. Names under .invalid never resolve, so a
        // request that did go out would end in a load error.
        engine.StepFrames(60);
        Thread.Sleep(500);
        engine.StepFrames(10);
        // Stopped before it went out: no name lookup failure, no load of anything after it.
        Assert.DoesNotContain(heard, h => h.StartsWith("load error"));
        Assert.Equal("started http://outside.invalid/next?token=secret", heard[^1]);
        Assert.True(view.IsDestroyed);
    }

    /// <summary>Stands in for the view: records the frames the backend shows and when the page loaded.</summary>
    sealed class FrameRecorder : IWebViewHost
    {
        /// <summary>
        /// The lock on this list and the volatile flag below let the backend report from a thread
        /// other than the test's.
        /// </summary>
        public readonly List<Picture> Frames = new();
        public volatile bool LoadedOnce;
        public bool IsAlive => true;
        public bool IsShown => true;
        public void Started(string url) { }
        public void Loaded(string url) => LoadedOnce = true;
        public void LoadError(string message) { }
        public void HttpError(string message) { }
        public void Message(string message) { }
        public void Hooked(string url) { }
        public void ShowFrame(Picture frame) { lock (Frames) Frames.Add(frame); }
    }

    /// <summary>
    /// Reads the middle pixel at four bytes each. For 540 × 960 the index is (480 * 540 + 270) * 4
    /// = 1037880.
    /// </summary>
    static (int R, int G, int B) Centre(Picture p)
    {
        var i = (p.Height / 2 * p.Width + p.Width / 2) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]);
    }

    [SkippableFact]
    public void Frames_are_at_the_views_pixel_size_after_every_resize_and_none_is_the_blank_tabs_white()
    {
        Tavrin.TestSupport.Requires.That(browser != null, "chromium");
        var host = new FrameRecorder();
        using var backend = new ChromiumWebViewBackend(host, new WebViewSettings(), browser!.GetAsync);
        backend.SetSize(540, 960);
        backend.Load(origin + "/teal");
        StepUntil(() => host.LoadedOnce && host.Frames.Count > 0);
        lock (host.Frames)
        {
            // Nothing shown before the page: the first frame is already the page's colour, not a white blank tab.
            var first = host.Frames[0];
            // The page is (0, 128, 128), so green from 109 to 147 and red below 20 pass; white, at
            // 255 in both, fails.
            Assert.True(Math.Abs(Centre(first).G - 128) < 20 && Centre(first).R < 20, $"the first frame shown is {Centre(first)}");
        }
        // Once the page is still, it is shown at the view's own pixels.
        StepUntil(() => { lock (host.Frames) return host.Frames[^1].Width == 540 && host.Frames[^1].Height == 960; });

        foreach (var (w, h) in new[] { (1080, 1920), (540, 960) })
        {
            backend.SetSize(w, h);
            StepUntil(() => { lock (host.Frames) return host.Frames[^1].Width == w && host.Frames[^1].Height == h; });
        }
        // A still page is captured once per change, not over and over.
        int settled;
        // Counts frames before and after a second without any change of page or size. Up to two
        // stragglers are allowed; repeated captures would soon exceed that.
        lock (host.Frames) settled = host.Frames.Count;
        Thread.Sleep(1000);
        engine.StepFrames(5);
        lock (host.Frames) Assert.True(host.Frames.Count - settled <= 2, $"{host.Frames.Count - settled} frames of a still page in a second");
    }

    [SkippableFact]
    public void The_profile_is_a_private_folder_of_our_own_that_keeps_no_page_address_and_goes_at_the_end()
    {
        Tavrin.TestSupport.Requires.That(browser != null, "chromium");
        // A random token, so finding it in a file can only come from this run. The second address
        // adds a "b" to it and is therefore found by the same search.
        var token = "tok" + Guid.NewGuid().ToString("N");
        var view = NewView();
        view.LoadURL(origin + "/keeps?token=" + token);
        StepUntil(() => heard.Contains("loaded " + origin + "/keeps?token=" + token) && view.FramesShown > 0);
        view.LoadURL(origin + "/ok?token=" + token + "b");
        StepUntil(() => heard.Any(h => h.StartsWith("loaded " + origin + "/ok")));
        // Chromium writes its history and session files a few seconds after a visit.
        Thread.Sleep(12000);
        engine.StepFrames(5);

        var folder = browser!.ProfileFolder!;
        Assert.Equal(Path.GetFullPath(profiles), Path.GetDirectoryName(folder));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(profiles));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList();
        // Without this, an empty folder would pass the search below without proving anything.
        Assert.NotEmpty(files);
        var holding = files.Where(f => Holds(f, token)).Select(f => Path.GetRelativePath(folder, f)).ToList();
        Assert.True(holding.Count == 0, "the token is stored in " + string.Join(", ", holding));

        view.Object.Destroy();
        engine.StepFrames(2);
        browser.Shutdown();
        Assert.False(Directory.Exists(folder), "the profile outlived the browser");
    }

    /// <summary>
    /// Looks for the text as UTF-8 and as UTF-16, since either may be on disk: "tok" is 74 6F 6B in
    /// one and 74 00 6F 00 6B 00 in the other. A file that fails to open or read counts as not
    /// holding it.
    /// </summary>
    static bool Holds(string file, string text)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (IOException) { return false; }
        return bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) >= 0 || bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(text)) >= 0;
    }

    [SkippableTheory]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData("open to others")]
    [InlineData("another user's")]
    [InlineData("a link")]
    public void A_profile_root_that_is_not_private_and_ours_is_refused(string what)
    {
        Tavrin.TestSupport.Requires.That(!OperatingSystem.IsWindows(), "Unix file modes");
        var root = Path.Combine(scratch, "root");
        switch (what)
        {
            case "open to others":
                Directory.CreateDirectory(root);
                // 0x1FF is octal 777, full access for everyone. It is set after creation because
                // the umask would take bits away from a mode given to CreateDirectory.
                File.SetUnixFileMode(root, (UnixFileMode)0x1FF);
                break;
            case "another user's":
                Tavrin.TestSupport.Requires.That(Environment.IsPrivilegedProcess, "root, to give a folder to another user");
                // Private to its owner, so that the owner changed below is the only thing wrong
                // with it.
                Directory.CreateDirectory(root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                using (var chown = Process.Start("chown", ["65534", root]))
                {
                    chown.WaitForExit();
                    Assert.Equal(0, chown.ExitCode);
                }
                break;
            case "a link":
                var elsewhere = Directory.CreateDirectory(Path.Combine(scratch, "elsewhere")).FullName;
                Directory.CreateSymbolicLink(root, elsewhere);
                break;
        }
        var e = Assert.ThrowsAny<IOException>(() => ChromiumProfile.Create(root));
        Assert.Contains(root, e.Message);
        // For the link this lists the folder it points to, so it also shows that nothing was
        // written through the link.
        Assert.Empty(Directory.EnumerateFileSystemEntries(root));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Profiles_left_by_runs_that_ended_are_removed_at_the_next_start_and_a_running_ones_kept()
    {
        Tavrin.TestSupport.Requires.That(!OperatingSystem.IsWindows(), "Unix file modes");
        var root = Path.Combine(scratch, "root");
        var first = ChromiumProfile.Create(root);
        // A run that was killed: its process is gone (a pid above the kernel's limit is never in use).
        var killed = Path.Combine(root, ChromiumProfile.Prefix + "4194305-0a0b0c");
        Directory.CreateDirectory(killed);
        File.WriteAllText(Path.Combine(killed, "History"), "left behind");
        var second = ChromiumProfile.Create(root);
        Assert.False(Directory.Exists(killed));
        Assert.True(Directory.Exists(first.Folder));         // this process still runs
        Assert.NotEqual(first.Folder, second.Folder);
        first.Delete();
        second.Delete();
        Assert.Empty(Directory.EnumerateFileSystemEntries(root));
    }

    public void Dispose()
    {
        // The browser is shut down before the scratch folder is deleted, because its profile lies
        // in there.
        engine.Dispose();
        browser?.Shutdown();
        // The factory is static and would otherwise hand later tests a backend tied to this closed
        // browser.
        WebView.BackendFactory = (host, _) => new RecordingWebViewBackend(host);
        server.Stop();
        server.Close();
        try { Directory.Delete(scratch, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
