using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavrin.BareWindow;

/// <summary>
/// The baseline the desktop benchmarks compare the game with: a Raylib-cs window and nothing else, opened with the
/// flags and size it is given, clearing the screen at 60 frames a second until closed or sent SIGTERM.
/// Prints "first frame shown" once its first frame is on screen.
/// usage: BareWindow --flags N --size WxH
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var flags = (ConfigFlags)0;
        var (width, height) = (540, 960);
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--flags": flags = (ConfigFlags)uint.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--size":
                    var parts = args[i + 1].Split('x');
                    (width, height) = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
                    break;
            }
        }
        var quit = false;
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quit = true; });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "bare");
        Raylib.SetTargetFPS(60);
        var first = true;
        while (!quit && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            Raylib.EndDrawing();
            if (!first) continue;
            first = false;
            Console.WriteLine("first frame shown");
        }
        Raylib.CloseWindow();
        return 0;
    }
}
