namespace Tavrin.DesktopPerf;

/// <summary>
/// Time to first frame of the game and of the bare window, whole process (runtime start included), in pairs whose
/// order alternates so that a machine growing busier or a warming disk cache hurts both alike.
/// </summary>
public static class StartupRun
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static void Run(Subjects subjects, int pairs)
    {
        // The first game run makes the database and signs up; two of each warm the disk cache.
        for (var i = 0; i < 2; i++)
        {
            Once(subjects.StartGame);
            Once(subjects.StartBare);
        }
        var game = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        for (var pair = 0; pair < pairs; pair++)
        {
            double g, b;
            if (pair % 2 == 0) { g = Once(subjects.StartGame); b = Once(subjects.StartBare); }
            else { b = Once(subjects.StartBare); g = Once(subjects.StartGame); }
            game.Add(g);
            bare.Add(b);
            ratios.Add(g / b);
        }
        Console.WriteLine($"time to first frame, {pairs} pairs (ms):");
        Console.WriteLine($"  game (default scene)  {Figures.Spread(game, "F0")}");
        Console.WriteLine($"  bare Raylib-cs window {Figures.Spread(bare, "F0")}");
        Console.WriteLine($"  ratio game/bare: of medians {Figures.Median(game) / Figures.Median(bare):F2}x; per pair {Figures.Spread(ratios, "F2")} (goal <= 1.30x)");
    }

    static double Once(Func<Running> start)
    {
        using var running = start();
        var ms = running.WaitForFirstFrame(Patience);
        running.Stop();
        return ms;
    }
}
