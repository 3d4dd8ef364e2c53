namespace Tavrin.DesktopPerf;

/// <summary>
/// CPU share (100 % = one core) and resident memory of the game at a still screen against the bare window's 60 fps
/// loop: each program is started, left to settle, then measured over 10 s.
/// </summary>
public static class IdleRun
{
    static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);
    static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    public static void Run(Subjects subjects, int runs)
    {
        using (var warm = subjects.StartGame()) warm.WaitForFirstFrame(TimeSpan.FromSeconds(60));
        var gameCpu = new List<double>();
        var bareCpu = new List<double>();
        var gameRss = new List<double>();
        var bareRss = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            var (gc, gr) = Measure(subjects.StartGame);
            var (bc, br) = Measure(subjects.StartBare);
            gameCpu.Add(gc); gameRss.Add(gr); bareCpu.Add(bc); bareRss.Add(br);
        }
        Console.WriteLine($"still screen, {Window.TotalSeconds:F0} s after {Settle.TotalSeconds:F0} s settling, {runs} runs each:");
        Console.WriteLine($"  CPU, % of one core: game {Figures.Spread(gameCpu, "F1")}");
        Console.WriteLine($"                      bare {Figures.Spread(bareCpu, "F1")}");
        Console.WriteLine($"    game/bare {Figures.Median(gameCpu) / Figures.Median(bareCpu):F2}x (goal: game <= 10 %)");
        Console.WriteLine($"  RSS, MiB:           game {Figures.Spread(gameRss, "F0")}");
        Console.WriteLine($"                      bare {Figures.Spread(bareRss, "F0")}");
        Console.WriteLine($"    game/bare {Figures.Median(gameRss) / Figures.Median(bareRss):F2}x (goal <= 1.30x)");
    }

    static (double CpuPercent, double RssMiB) Measure(Func<Running> start)
    {
        using var running = start();
        running.WaitForFirstFrame(TimeSpan.FromSeconds(60));
        Thread.Sleep(Settle);
        var before = running.CpuSeconds();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(Window);
        var cpu = running.CpuSeconds() - before;
        var percent = cpu / clock.Elapsed.TotalSeconds * 100;
        var rss = running.ResidentMiB();
        running.Stop();
        return (percent, rss);
    }
}
