using System.Diagnostics;
using PuppeteerSharp;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// The one headless Chromium behind every web view of the game: started when the first page is shown, kept for
/// later pages, ended with the game. It talks over a pipe, so it also ends when the game is killed outright. Its
/// profile is a private folder of the app's own (<see cref="ChromiumProfile"/>), removed at the end (and by the next
/// run after a kill), and pages open in a private browsing context: page addresses carry the player's token, and
/// such a context keeps history, cookies and caches in memory only.
/// </summary>
public sealed class ChromiumBrowser(string executable, string? profileRoot = null)
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(15);

    sealed record Started(IBrowser Browser, IBrowserContext Pages, ChromiumProfile Profile);

    readonly object gate = new();
    Task<Started>? launch;
    ChromiumProfile? lastProfile;

    /// <summary>The private browsing context pages are opened in (starting Chromium when it is not running).</summary>
    public async Task<IBrowserContext> GetAsync() => (await Launching().ConfigureAwait(false)).Pages;

    /// <summary>The running Chromium's profile folder, or null before it has started.</summary>
    public string? ProfileFolder => lastProfile?.Folder;

    Task<Started> Launching()
    {
        lock (gate)
        {
            // A Chromium that ended under the game (crashed, killed) is started again for the next page.
            if (launch is { IsCompletedSuccessfully: true } && launch.Result.Browser.IsClosed)
            {
                Log.Warning("[Valto] Chromium had ended; starting it again");
                launch.Result.Profile.Delete();
                launch = null;
            }
            return launch ??= LaunchAsync();
        }
    }

    /// <summary>Options that keep the browser's memory small: no GPU, no background traffic, one renderer.</summary>
    public static string[] Arguments(bool runsAsRoot)
    {
        string[] args =
        [
            "--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--no-first-run", "--mute-audio", "--renderer-process-limit=1", "--disable-features=BackForwardCache",
            "--disable-site-isolation-trials",
        ];
        // Chromium refuses to start as root with its sandbox; everyone else keeps it.
        return runsAsRoot ? [.. args, "--no-sandbox"] : args;
    }

    async Task<Started> LaunchAsync()
    {
        var profile = lastProfile = ChromiumProfile.Create(profileRoot ?? ChromiumProfile.DefaultRoot());
        LowDescriptors.Reserve();
        var clock = Stopwatch.StartNew();
        var launching = Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            Pipe = true,
            UserDataDir = profile.Folder,
            DefaultViewport = null,
            // A start that has not answered by then will not; the page goes to the system browser instead.
            Timeout = (int)StartLimit.TotalMilliseconds,
            Args = Arguments(Environment.IsPrivilegedProcess),
        });
        IBrowser browser;
        // The launcher's own limit does not cover a binary that exits at once.
        try { browser = await launching.WaitAsync(StartLimit).ConfigureAwait(false); }
        catch (TimeoutException)
        {
            // Nobody holds a Chromium that answers after the limit: it is ended as soon as it is up.
            _ = launching.ContinueWith(late => { Kill(late.Result); profile.Delete(); }, CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            throw;
        }
        catch (Exception)
        {
            profile.Delete();
            throw;
        }
        IBrowserContext pages;
        try { pages = await browser.CreateBrowserContextAsync().ConfigureAwait(false); }
        catch (Exception)
        {
            Kill(browser);
            profile.Delete();
            throw;
        }
        Log.Info($"[Valto] Chromium started for web pages in {clock.ElapsedMilliseconds} ms");
        return new Started(browser, pages, profile);
    }

    /// <summary>Ends Chromium (waiting a moment for it to close, then killing it) and removes its profile.</summary>
    public void Shutdown()
    {
        Task<Started>? started;
        lock (gate) { started = launch; launch = null; }
        if (started is { IsCompletedSuccessfully: true })
        {
            var browser = started.Result.Browser;
            try
            {
                if (!browser.CloseAsync().Wait(TimeSpan.FromSeconds(3))) Kill(browser);
            }
            catch (Exception e) when (e is AggregateException or InvalidOperationException or PuppeteerException)
            {
                Kill(browser);
            }
        }
        lastProfile?.Delete();
    }

    static void Kill(IBrowser browser)
    {
        try { browser.Process?.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }
}
