namespace Tavrin.DesktopPerf;

/// <summary>
/// Whole-process measurements of the desktop game against a bare Raylib-cs window with the same flags and size,
/// under the display in DISPLAY (run it under xvfb-run):
///   startup [pairs]   time from process start to the first frame on screen, in alternating pairs
///   idle [runs]       CPU share and resident memory over 10 s of a still screen
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("DISPLAY is not set: run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        var mode = args.Length > 0 ? args[0] : "";
        int Count(int fallback) => args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : fallback;
        using var subjects = new Subjects();
        switch (mode)
        {
            case "startup": StartupRun.Run(subjects, Count(20)); return 0;
            case "idle": IdleRun.Run(subjects, Count(3)); return 0;
            default:
                Console.Error.WriteLine("usage: DesktopPerf startup [pairs] | idle [runs]");
                return 2;
        }
    }
}
