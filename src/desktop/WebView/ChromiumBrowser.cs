using System.Diagnostics;
using PuppeteerSharp;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// The one headless Chromium behind every web view of the game: started when the first page is shown, kept for
/// later pages, ended with the game. It talks over a pipe, so it also ends when the game is killed outright. Its
/// profile is a fresh folder in the temp directory, removed at the end (and by the next run after a kill).
/// </summary>
public sealed class ChromiumBrowser(string executable)
{
    const string ProfilePrefix = "tavrin-chromium-";
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(15);

    readonly object gate = new();
    Task<IBrowser>? launch;
    readonly string profile = Path.Combine(Path.GetTempPath(), ProfilePrefix + Environment.ProcessId);

    public Task<IBrowser> GetAsync()
    {
        lock (gate)
        {
            // A Chromium that ended under the game (crashed, killed) is started again for the next page.
            if (launch is { IsCompletedSuccessfully: true } && launch.Result.IsClosed)
            {
                Log.Warning("[Valto] Chromium had ended; starting it again");
                launch = null;
            }
            return launch ??= LaunchAsync();
        }
    }

    /// <summary>Options kept small: no GPU, no background traffic, one renderer (about 330 MB instead of 400).</summary>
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

    async Task<IBrowser> LaunchAsync()
    {
        RemoveStaleProfiles();
        Directory.CreateDirectory(profile);
        LowDescriptors.Reserve();
        var clock = Stopwatch.StartNew();
        var launching = Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            Pipe = true,
            UserDataDir = profile,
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
            _ = launching.ContinueWith(late => Kill(late.Result), CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            throw;
        }
        Log.Info($"[Valto] Chromium started for web pages in {clock.ElapsedMilliseconds} ms");
        return browser;
    }

    /// <summary>Ends Chromium (waiting a moment for it to close, then killing it) and removes its profile.</summary>
    public void Shutdown()
    {
        Task<IBrowser>? started;
        lock (gate) { started = launch; launch = null; }
        if (started is { IsCompletedSuccessfully: true })
        {
            var browser = started.Result;
            try
            {
                if (!browser.CloseAsync().Wait(TimeSpan.FromSeconds(3))) Kill(browser);
            }
            catch (Exception e) when (e is AggregateException or InvalidOperationException or PuppeteerException)
            {
                Kill(browser);
            }
        }
        DeleteProfile(profile);
    }

    static void Kill(IBrowser browser)
    {
        try { browser.Process?.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }

    static void RemoveStaleProfiles()
    {
        foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), ProfilePrefix + "*"))
        {
            if (!int.TryParse(Path.GetFileName(dir)[ProfilePrefix.Length..], out var pid) || pid == Environment.ProcessId) continue;
            if (IsRunning(pid)) continue;
            DeleteProfile(dir);
        }
    }

    static bool IsRunning(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
    }

    static void DeleteProfile(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
