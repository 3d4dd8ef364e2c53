using System.Diagnostics;
using StbImageSharp;
using Tavrin.TestSupport;

namespace Tavrin.Desktop.Tests;

/// <summary>
/// The game run with a web app page opened at start (<c>--page</c>), drawn by Chromium inside the window, driven with
/// xdotool like a player's mouse and keyboard. Each run has its own data folder (database, preferences).
/// </summary>
public sealed class WebPageWindow : IDisposable
{
    readonly DesktopProcess program;
    readonly string xdotool;
    readonly string window;

    public string DataFolder { get; }
    public string ScreenshotFile { get; }

    public static bool HasChromium => File.Exists("/usr/lib/chromium/chromium") || Requires.FindOnPath("chromium") != null;

    /// <summary>Skips (or fails under CI) when the display, xdotool or Chromium is missing.</summary>
    public static void RequireAll()
    {
        Requires.That(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }, "a display (Xvfb)");
        Requires.That(Requires.FindOnPath("xdotool") != null, "xdotool");
        Requires.That(HasChromium, "chromium");
    }

    /// <param name="frames">Real-time frames (60 a second) until the screenshot is saved and the game ends.</param>
    public WebPageWindow(string page, int frames, IReadOnlyDictionary<string, string?>? environment = null)
    {
        xdotool = Requires.FindOnPath("xdotool")!;
        DataFolder = Directory.CreateTempSubdirectory("tavrin-web-").FullName;
        ScreenshotFile = Path.Combine(DataFolder, "window.png");
        var env = new Dictionary<string, string?> { ["TAVRIN_DATA_DIR"] = DataFolder, ["TAVRIN_LOG_FILE"] = "" };
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>()) env[k] = v;
        program = DesktopProcess.Start(["--page", page, "--screenshot", ScreenshotFile, "--frames", frames.ToString(), "--realtime"], env);
        Assert.True(program.WaitForOutput("graphics:", TimeSpan.FromSeconds(30)), "the window did not start:\n" + program.OutputSoFar);
        window = DesktopProcess.Tool(xdotool, "search", "--sync", "--pid", program.Id.ToString()).Split('\n')[0].Trim();
    }

    public int ProcessId => program.Id;
    public string Output => program.OutputSoFar;
    public string Errors => program.ErrorsSoFar;

    public void WaitFor(string line, int seconds = 30) =>
        Assert.True(program.WaitForOutput(line, TimeSpan.FromSeconds(seconds)), $"\"{line}\" was not logged:\n{program.OutputSoFar}\n{program.ErrorsSoFar}");

    /// <summary>Waits until the page numbered <paramref name="page"/> of the run (the first is 1), or a later one, has
    /// loaded and been drawn: a link followed or a form answered.</summary>
    public void WaitForNextPage(int page, int seconds = 30) =>
        Assert.True(program.WaitForLines(l => l.StartsWith(StartPage.NextPagePrefix, StringComparison.Ordinal)
            && int.TryParse(l.AsSpan(StartPage.NextPagePrefix.Length), out var n) && n >= page, 1, TimeSpan.FromSeconds(seconds)),
            $"page {page} was not drawn:\n{program.OutputSoFar}\n{program.ErrorsSoFar}");

    /// <summary>Waits until the first page has loaded and been drawn, so it takes input.</summary>
    public void WaitForPage() => WaitForNextPage(1);

    int presses;

    /// <summary>
    /// A click as a player's mouse makes it. On the page (<paramref name="onPage"/>) each half is sent once the page has
    /// handled the one before; a click on the game's own controls is pressed and let go at once (the game counts a
    /// click shorter than a frame).
    /// </summary>
    public void Click(int x, int y, bool onPage = true)
    {
        DesktopProcess.Tool(xdotool, "mousemove", "--window", window, x.ToString(), y.ToString());
        DesktopProcess.Tool(xdotool, "mousedown", "1");
        if (onPage) WaitForCount(ChromiumWebViewBackend.PressTakenLine, ++presses);
        DesktopProcess.Tool(xdotool, "mouseup", "1");
        if (onPage) WaitForCount(ChromiumWebViewBackend.ReleaseTakenLine, presses);
    }

    void WaitForCount(string line, int count) =>
        Assert.True(program.WaitForLines(l => l.Contains(line, StringComparison.Ordinal), count, TimeSpan.FromSeconds(15)),
            $"\"{line}\" was not logged {count} times:\n{program.OutputSoFar}\n{program.ErrorsSoFar}");

    public void WheelDown(int x, int y, int notches)
    {
        DesktopProcess.Tool(xdotool, "mousemove", "--window", window, x.ToString(), y.ToString());
        for (var i = 0; i < notches; i++)
        {
            DesktopProcess.Tool(xdotool, "click", "5");
            Thread.Sleep(60);
        }
        Thread.Sleep(800);
    }

    /// <summary>Types the text; the game reads typed characters once a frame, so a short settle lets the last ones reach
    /// the page before the next click or key (no line tells when they have).</summary>
    public void Type(string text)
    {
        DesktopProcess.Tool(xdotool, "type", "--delay", "60", text);
        Thread.Sleep(300);
    }

    /// <summary>Presses and lets go of a key (the game counts one shorter than a frame); callers wait for its outcome.</summary>
    public void PressKey(string key) => DesktopProcess.Tool(xdotool, "key", key);

    /// <summary>Asks the game to quit as a logout would (SIGTERM) and waits for it; returns its exit code.</summary>
    public int Quit()
    {
        DesktopProcess.Tool("kill", "-TERM", program.Id.ToString());
        return program.WaitForExit().ExitCode;
    }

    /// <summary>Waits for the game to save its screenshot and end; returns the picture.</summary>
    public ImageResult Finish()
    {
        var run = program.WaitForExit();
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        return ImageResult.FromMemory(File.ReadAllBytes(ScreenshotFile), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>The process ids of Chromium started by the game.</summary>
    public IReadOnlyList<int> ChromiumProcesses() => Process.GetProcesses()
        .Where(p => { try { return p.ProcessName.Contains("chromium", StringComparison.OrdinalIgnoreCase) && IsDescendant(p.Id, program.Id); } catch (InvalidOperationException) { return false; } })
        .Select(p => p.Id).ToList();

    static bool IsDescendant(int pid, int ancestor)
    {
        for (var i = 0; i < 10 && pid > 1; i++)
        {
            pid = ParentOf(pid);
            if (pid == ancestor) return true;
        }
        return false;
    }

    static int ParentOf(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[1]);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { return 0; }
    }

    public static (int R, int G, int B) At(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int by = 24) =>
        Math.Abs(a.R - b.R) <= by && Math.Abs(a.G - b.G) <= by && Math.Abs(a.B - b.B) <= by;

    public void Dispose()
    {
        program.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
