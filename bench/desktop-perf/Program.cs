namespace Tavrin.DesktopPerf;

/// <summary>
/// Whole-process measurements of the desktop game against a bare Raylib-cs window with the same flags and size,
/// under the display in DISPLAY (run it under xvfb-run):
///   startup [pairs]   time from process start to the first frame on screen, in alternating rounds
///   idle [runs]       CPU share and resident memory over 10 s of a still screen
/// Options, to judge a change in the same run as its baseline:
///   --variant PATH    a second build of the game, measured in the same rounds as the game
///   --env NAME=VALUE  an environment variable for the variant (repeatable; without --variant the variant is this
///                     game with that environment: a runtime setting tried without rebuilding)
///   --bare-env        the variant's environment is given to a second bare window too, so the setting's effect on
///                     the baseline shows in the same run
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
        if (RunOptions.Parse(args) is not { } options)
        {
            Console.Error.WriteLine(RunOptions.Usage);
            return 2;
        }
        using var subjects = new Subjects(options.Variant);
        switch (options.Mode)
        {
            case "startup": StartupRun.Run(subjects, options.Count ?? 20); return 0;
            case "idle": IdleRun.Run(subjects, options.Count ?? 3); return 0;
            default:
                Console.Error.WriteLine(RunOptions.Usage);
                return 2;
        }
    }
}
