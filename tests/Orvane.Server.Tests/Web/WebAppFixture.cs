/*
 * Starts one server for a test class, on a free port and with its files in a temporary folder of
 * its own, and offers a client, players with tokens, and browser pages. The server runs from
 * initialisation to disposal, whereas the browser is launched by the first test that asks for a
 * page and is then shared. Disposal takes things down in the reverse order and removes the folder.
 */
using Orvane.Server.Storage;
using PuppeteerSharp;
using Tavrin.TestSupport;

namespace Orvane.Server.Tests.Web;

/// <summary>A real server on loopback (SQLite in a temporary folder, seeded) and, when installed, one headless Chromium.</summary>
public sealed class WebAppFixture : IAsyncLifetime
{
    public const string ChromiumPath = "/usr/lib/chromium/chromium";

    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvane-web-" + Guid.NewGuid().ToString("N"));
    private IBrowser? browser;
    /// <summary>
    /// Guards the launch below, so that concurrent callers do not start two browsers.
    /// </summary>
    private readonly SemaphoreSlim browserGate = new(1, 1);

    public OrvaneServerHost Host { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public Uri Base => Host.BaseAddress;
    public IOrvaneStorage Storage => Host.Storage;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        // Port 0 lets the system pick a free port, so the address must be read from the host after
        // the start. The sign-in throttle still works with both limits at 0, as
        // SignInThrottleTests relies on.
        Host = await OrvaneServerHost.StartAsync(new OrvaneServerOptions
        {
            Port = 0,
            SqlitePath = Path.Combine(dir, "server.db"),
            KeyRingDirectory = Path.Combine(dir, "keys"),
            RateLimitPerMinute = 0,
            SignUpsPerAddressPerHour = 0,
        });
        // Redirects are not followed, so tests can read the status and Location themselves, and no
        // cookie is carried from one request to the next.
        Http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = Host.BaseAddress };
    }

    /// <summary>A new player with a best score on the default board, and a token for it.</summary>
    public async Task<(PlayerRow Player, string Token)> NewPlayerAsync(string nickname, double score, bool anonymous = true)
    {
        var p = await Storage.CreatePlayerAsync(new NewPlayer(nickname, anonymous));
        await Storage.ReportScoreAsync(new ScoreReport("Tavrin.bestScores", "", p.Id, Guid.NewGuid().ToString("N"), score));
        return (p, Host.Tokens.Issue(p.Id, anonymous));
    }

    /// <summary>A fresh page at a phone-sized viewport; skips (or fails under CI) without Chromium.</summary>
    public async Task<IPage> NewPageAsync()
    {
        Requires.That(File.Exists(ChromiumPath), "chromium");
        await browserGate.WaitAsync();
        try
        {
            // If the launch throws, the field stays null and the gate is released, so the next
            // caller tries again.
            browser ??= await Puppeteer.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = ChromiumPath,
                Headless = true,
                Pipe = true,
                Args = BrowserArgs(),
            });
        }
        finally { browserGate.Release(); }
        var page = await browser.NewPageAsync();
        page.DefaultTimeout = 20_000;
        page.DefaultNavigationTimeout = 20_000;
        await page.SetViewportAsync(new ViewPortOptions { Width = 480, Height = 800 });
        return page;
    }

    private string[] BrowserArgs()
    {
        var args = new List<string>
        {
            "--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run",
            "--renderer-process-limit=1", "--disable-features=BackForwardCache", "--disable-site-isolation-trials",
            "--user-data-dir=" + Path.Combine(dir, "chromium"),
        };
        // Chromium refuses to start as root with its sandbox on.
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        return args.ToArray();
    }

    public async Task DisposeAsync()
    {
        // The browser keeps its profile in the folder and the server its database, so both stop
        // before the delete. A file still in use leaves the folder behind without failing the
        // tests.
        if (browser is not null) await browser.CloseAsync();
        Http.Dispose();
        await Host.StopAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
