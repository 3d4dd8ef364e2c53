namespace Tavrin.WebViewBench;

/// <summary>
/// Measurements of web pages inside the game (Chromium must be installed):
///   first-frame [runs]   time from OpenLeaderboard to the page's first frame in the view, Chromium cold and warm
///                        (headless engine, our server in-process)
///   shown                the game's frame rate while a page is shown and scrolled, and Chromium's memory (PSS);
///                        runs the game in a window, so it needs DISPLAY (xvfb-run) and xdotool
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "";
        int Count(int fallback) => args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : fallback;
        switch (mode)
        {
            case "first-frame": FirstFrameRun.Run(Count(5)); return 0;
            case "shown": return ShownRun.Run();
            default:
                Console.Error.WriteLine("usage: WebViewBench first-frame [runs] | shown");
                return 2;
        }
    }
}
