namespace Tavrin.DesktopPerf;

/// <summary>
/// CPU share (100 % = one core) and resident memory of the game at a still screen against the bare window's 60 fps
/// loop: each program is started, left to settle, then measured over 10 s. The game is measured only once its
/// embedded server has answered, so a server that failed to start cannot pass for a lean game. Resident memory is
/// also split into anonymous (heaps, JIT'd code, stacks) and file-backed (code and data of the libraries) pages.
/// </summary>
public static class IdleRun
{
    static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);
    static readonly TimeSpan Window = TimeSpan.FromSeconds(10);
    const string ServerAnswered = "Embedded server listening";

    public static void Run(Subjects subjects, int runs)
    {
        using (var warm = subjects.StartGame()) warm.WaitForFirstFrame(TimeSpan.FromSeconds(60));
        var game = new List<Sample>();
        var bare = new List<Sample>();
        for (var run = 0; run < runs; run++)
        {
            game.Add(Measure(subjects.StartGame, ServerAnswered));
            bare.Add(Measure(subjects.StartBare, null));
        }
        Console.WriteLine($"still screen, {Window.TotalSeconds:F0} s after {Settle.TotalSeconds:F0} s settling, {runs} runs each:");
        Console.WriteLine($"  CPU, % of one core: game {Figures.Spread(Of(game, s => s.CpuPercent), "F1")}");
        Console.WriteLine($"                      bare {Figures.Spread(Of(bare, s => s.CpuPercent), "F1")}");
        Console.WriteLine($"    game/bare {Figures.Median(Of(game, s => s.CpuPercent)) / Figures.Median(Of(bare, s => s.CpuPercent)):F2}x (goal: game <= 10 %)");
        Console.WriteLine($"  RSS, MiB:           game {Figures.Spread(Of(game, s => s.RssMiB), "F0")}");
        Console.WriteLine($"                      bare {Figures.Spread(Of(bare, s => s.RssMiB), "F0")}");
        Console.WriteLine($"    game/bare {Figures.Median(Of(game, s => s.RssMiB)) / Figures.Median(Of(bare, s => s.RssMiB)):F2}x (goal <= 1.30x)");
        foreach (var (name, samples) in new[] { ("game", game), ("bare", bare) })
            Console.WriteLine($"  {name}: anonymous {Figures.Median(Of(samples, s => s.AnonMiB)):F1} MiB, file-backed {Figures.Median(Of(samples, s => s.FileMiB)):F1}, " +
                              $"shared memory {Figures.Median(Of(samples, s => s.ShmemMiB)):F1}, threads {Figures.Median(Of(samples, s => s.Threads)):F0}");
    }

    sealed record Sample(double CpuPercent, double RssMiB, double AnonMiB, double FileMiB, double ShmemMiB, double Threads);

    static List<double> Of(List<Sample> samples, Func<Sample, double> pick) => samples.Select(pick).ToList();

    static Sample Measure(Func<Running> start, string? readyLine)
    {
        using var running = start();
        running.WaitForFirstFrame(TimeSpan.FromSeconds(60));
        if (readyLine != null && !running.WaitForLine(readyLine, TimeSpan.FromSeconds(30)))
            throw new TimeoutException($"no \"{readyLine}\" within 30 s; last output:\n{running.LastOutput()}");
        Thread.Sleep(Settle);
        var before = running.CpuSeconds();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(Window);
        var cpu = running.CpuSeconds() - before;
        var percent = cpu / clock.Elapsed.TotalSeconds * 100;
        var status = running.Status();
        running.Stop();
        static double MiB(long kB) => kB / 1024.0;
        return new Sample(percent, MiB(status["VmRSS"]), MiB(status["RssAnon"]), MiB(status["RssFile"]), MiB(status["RssShmem"]), status["Threads"]);
    }
}
