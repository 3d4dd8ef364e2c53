/*
 * Runs the game as a child process, scrolls its page with xdotool and prints the frame rate line
 * the game logs, plus the peak memory of its Chromium processes. An output handler fills a shared
 * list, locked on itself, which WaitFor and Has poll: one text starts the scrolling, another ends
 * it. Between clicks ChromiumPss reads /proc, which ties the run to Linux, and Below limits it to
 * descendants of the game.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tavrin.Desktop;

namespace Tavrin.WebViewBench;

/// <summary>
/// The game in its window with the leaderboard page shown and scrolled up and down by the wheel the whole time:
/// the game's frames per second (it reports them itself) and the PSS of every Chromium process it started.
/// </summary>
static class ShownRun
{
    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("DISPLAY is not set: run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        var folder = Directory.CreateTempSubdirectory("tavrin-webview-bench-").FullName;
        var game = Path.Combine(AppContext.BaseDirectory, "Tavrin.Desktop.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The frame count allows 30 s beyond the measured time at 60 frames a second: 20 measured
        // seconds would give 3000 frames.
        foreach (var a in new[] { game, "--page", "leaderboard", "--screenshot", Path.Combine(folder, "end.png"), "--frames", ((StartPage.MeasuredSeconds + 30) * 60).ToString(CultureInfo.InvariantCulture), "--realtime" })
            start.ArgumentList.Add(a);
        start.Environment["TAVRIN_DATA_DIR"] = folder;
        start.Environment["TAVRIN_LOG_FILE"] = "";
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        // The handler runs on another thread, hence the lock; null data marks the end of the
        // stream.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        // Errors are read and dropped, since a full pipe would block the game.
        process.ErrorDataReceived += (_, e) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            WaitFor(lines, "Start page drawn", 60);
            // With --sync xdotool waits until a window matches; the first id is taken if there are
            // several.
            var window = Tool("xdotool", "search", "--sync", "--pid", process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            Tool("xdotool", "mousemove", "--window", window, "270", "500");
            long pss = 0;
            var clock = Stopwatch.StartNew();
            while (!Has(lines, "Frame rate while the page is shown"))
            {
                // Down for a while, then up again: the page keeps changing, so Chromium keeps sending frames.
                var button = (int)(clock.Elapsed.TotalSeconds / 2) % 2 == 0 ? "5" : "4";
                // Button 5 is wheel down and 4 wheel up: at 3.1 s the halved time truncates to 1,
                // so the click scrolls up.
                Tool("xdotool", "click", button);
                // Keeps the highest total of one pass, not a sum of peaks reached at different
                // moments.
                pss = Math.Max(pss, ChromiumPss(process.Id));
                Thread.Sleep(50);
                if (clock.Elapsed.TotalSeconds > StartPage.MeasuredSeconds + 30) throw new TimeoutException("the game did not report its frame rate");
            }
            lock (lines) Console.WriteLine(lines.First(l => l.Contains("Frame rate while the page is shown")));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Chromium memory (PSS, all its processes, highest seen): {pss / 1024.0:0} MB"));
            return 0;
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            // The game must be gone before its data folder is deleted.
            process.WaitForExit();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Sum of Pss over the Chromium processes below the game, in kB.</summary>
    static long ChromiumPss(int gamePid)
    {
        long total = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid) || !Below(pid, gamePid)) continue;
            // A process can end between the listing and these reads; it then adds nothing.
            try
            {
                if (!File.ReadAllText(Path.Combine(dir, "comm")).Contains("chrom", StringComparison.Ordinal)) continue;
                // PSS splits shared pages among their users, so adding processes does not count
                // them twice. The anchor and colon keep out lines such as Pss_Anon.
                var m = Regex.Match(File.ReadAllText(Path.Combine(dir, "smaps_rollup")), @"^Pss:\s+(\d+) kB", RegexOptions.Multiline);
                if (m.Success) total += long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return total;
    }

    /// <summary>
    /// Climbs parent by parent, at most 12 levels, and stops at pid 1; a process does not count as
    /// below itself.
    /// </summary>
    static bool Below(int pid, int ancestor)
    {
        for (var i = 0; i < 12 && pid > 1; i++)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                // The name in parentheses may hold spaces, so fields are split after the last one:
                // "123 (a b) S 45 ..." leaves "S 45 ...", and index 1 is the parent, 45.
                pid = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or FormatException) { return false; }
            if (pid == ancestor) return true;
        }
        return false;
    }

    static bool Has(List<string> lines, string text) { lock (lines) return lines.Any(l => l.Contains(text, StringComparison.Ordinal)); }

    static void WaitFor(List<string> lines, string text, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!Has(lines, text))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"\"{text}\" was not logged");
            Thread.Sleep(50);
        }
    }

    static string Tool(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Reading to the end before waiting keeps the tool from blocking on a full pipe.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }
}
