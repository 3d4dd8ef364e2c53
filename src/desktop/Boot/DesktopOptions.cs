using System.Globalization;

namespace Tavrin.Desktop;

/// <summary>What the desktop program was asked to do, read from its command line.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultScreenshotFrames = 30;

    /// <summary>PNG file to save after <see cref="Frames"/> frames; the program then exits.</summary>
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = DefaultScreenshotFrames;
    public string Scene { get; init; } = TavrinScenes.Play;

    /// <summary>API base of an Orvane backend to use instead of the embedded one (such as "http://127.0.0.1:5080/api/v1").</summary>
    public string? ServerUrl { get; init; }
    public bool Offline { get; init; }

    /// <summary>A web app page to open once the player has an identity (see <see cref="StartPage.Names"/>).</summary>
    public string? Page { get; init; }

    /// <summary>
    /// A screenshot run that keeps real time: frames paced at the target rate, real frame times, live input.
    /// For runs driven from outside the program (a test clicking into the window).
    /// </summary>
    public bool RealTime { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>The size was given with --size: the window keeps it; otherwise the default size is fitted to the display.</summary>
    public bool SizeGiven { get; init; }

    public bool IsScreenshotRun => ScreenshotPath != null;

    /// <summary>Frames follow the clock and the player's input (every run but a plain screenshot run).</summary>
    public bool IsLive => !IsScreenshotRun || RealTime;

    public const string Usage =
        "usage: Tavrin.Desktop [--scene <name>] [--screenshot <file.png> [--frames N] [--realtime]] [--size WxH] [--offline] [--server <api base url>] [--page leaderboard|sign-in|avatar-editor]";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message fit for the user.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        var framesGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--screenshot":
                    var path = Value();
                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new ArgumentException($"--screenshot wants a .png file, got \"{path}\"");
                    options = options with { ScreenshotPath = path };
                    break;
                case "--frames":
                    var frames = Value();
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new ArgumentException($"--frames wants a whole number of at least 1, got \"{frames}\"");
                    options = options with { Frames = n };
                    framesGiven = true;
                    break;
                case "--scene":
                    options = options with { Scene = Value() };
                    break;
                case "--size":
                    var size = Value();
                    var (w, h) = ParseSize(size) ?? throw new ArgumentException($"--size wants WIDTHxHEIGHT such as 540x960, got \"{size}\"");
                    options = options with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--realtime":
                    options = options with { RealTime = true };
                    break;
                case "--server":
                    var url = Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var server) || (server.Scheme != "http" && server.Scheme != "https"))
                        throw new ArgumentException($"--server wants an http or https address such as http://127.0.0.1:5080/api/v1, got \"{url}\"");
                    options = options with { ServerUrl = url.TrimEnd('/') };
                    break;
                case "--page":
                    var page = Value();
                    if (!StartPage.Names.Contains(page))
                        throw new ArgumentException($"--page wants one of {string.Join(", ", StartPage.Names)}, got \"{page}\"");
                    options = options with { Page = page };
                    break;
                case "--offline":
                    options = options with { Offline = true };
                    break;
                case "-h":
                case "--help":
                    throw new ArgumentException(Usage);
                default:
                    throw new ArgumentException($"unknown option \"{arg}\"");
            }
        }
        if (framesGiven && options.ScreenshotPath == null)
            throw new ArgumentException("--frames only goes with --screenshot");
        if (options.RealTime && options.ScreenshotPath == null)
            throw new ArgumentException("--realtime only goes with --screenshot");
        return options;
    }

    static (int, int)? ParseSize(string text)
    {
        var parts = text.Split('x');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        if (w < 64 || h < 64 || w > 8192 || h > 8192) return null;
        return (w, h);
    }
}
