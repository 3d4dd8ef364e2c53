namespace Tavrin.DesktopPerf;

/// <summary>
/// CPU share (100 % = one core) and resident memory of the game at a still screen against the bare window's 60 fps
/// loop: each program is started, left to settle, then measured over 10 s. The game is measured only once its
/// embedded server has answered, so a server that failed to start cannot pass for a lean game. Resident memory is
/// also split into anonymous (heaps, JIT'd code, stacks) and file-backed (code and data of the libraries) pages.
/// A variant (see <see cref="Subjects"/>) is measured in the same runs.
/// </summary>
public static class IdleRun
{
    static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);
    static readonly TimeSpan Window = TimeSpan.FromSeconds(10);
    const string ServerAnswered = "Embedded server listening";

    public static void Run(Subjects subjects, int runs)
    {
        var all = subjects.All();
        using (var warm = subjects.StartGame()) warm.WaitForFirstFrame(TimeSpan.FromSeconds(60));
        var samples = all.ToDictionary(s => s.Name, _ => new List<Sample>());
        for (var run = 0; run < runs; run++)
            foreach (var (name, start) in all)
                samples[name].Add(Measure(start, IsGame(name) ? ServerAnswered : null));
        Console.WriteLine($"still screen, {Window.TotalSeconds:F0} s after {Settle.TotalSeconds:F0} s settling, {runs} runs each:");
        foreach (var (name, _) in all)
            Console.WriteLine($"  CPU, % of one core: {name,-9}{Figures.Spread(Of(samples[name], s => s.CpuPercent), "F1")}");
        Console.WriteLine($"    game/bare {Ratio(samples, "game", "bare", s => s.CpuPercent)} (goal: game <= 10 %)");
        foreach (var (name, _) in all)
            Console.WriteLine($"  RSS, MiB:           {name,-9}{Figures.Spread(Of(samples[name], s => s.RssMiB), "F1")}");
        Console.WriteLine($"    game/bare {Ratio(samples, "game", "bare", s => s.RssMiB)} (goal <= 1.30x)");
        if (samples.ContainsKey("variant"))
            Console.WriteLine($"    variant/bare {Ratio(samples, "variant", "bare", s => s.RssMiB)}; variant - game {Median(samples, "variant") - Median(samples, "game"):+0.0;-0.0} MiB");
        if (samples.ContainsKey("bare+env"))
            Console.WriteLine($"    bare+env - bare {Median(samples, "bare+env") - Median(samples, "bare"):+0.0;-0.0} MiB");
        foreach (var (name, list) in samples)
            Console.WriteLine($"  {name}: anonymous {Figures.Median(Of(list, s => s.AnonMiB)):F1} MiB, file-backed {Figures.Median(Of(list, s => s.FileMiB)):F1}, " +
                              $"shared memory {Figures.Median(Of(list, s => s.ShmemMiB)):F1}, threads {Figures.Median(Of(list, s => s.Threads)):F0}");
    }

    static bool IsGame(string name) => name is "game" or "variant";

    static double Median(Dictionary<string, List<Sample>> samples, string name) => Figures.Median(Of(samples[name], s => s.RssMiB));

    static string Ratio(Dictionary<string, List<Sample>> samples, string over, string under, Func<Sample, double> pick) =>
        $"{Figures.Median(Of(samples[over], pick)) / Figures.Median(Of(samples[under], pick)):F2}x";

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
