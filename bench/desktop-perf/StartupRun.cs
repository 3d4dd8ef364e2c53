namespace Tavrin.DesktopPerf;

/// <summary>
/// Time to first frame of the game and of the bare window (and of the variant, when asked for), whole process
/// (runtime start included), in rounds whose order rotates so that a machine growing busier or a warming disk cache
/// hurts all alike.
/// </summary>
public static class StartupRun
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static void Run(Subjects subjects, int rounds)
    {
        var all = subjects.All();
        // The first game run makes the database and signs up; two of each warm the disk cache.
        for (var i = 0; i < 2; i++)
            foreach (var (_, start) in all) Once(start);
        var times = all.ToDictionary(s => s.Name, _ => new List<double>());
        for (var round = 0; round < rounds; round++)
            for (var k = 0; k < all.Count; k++)
            {
                var (name, start) = all[(round + k) % all.Count];
                times[name].Add(Once(start));
            }
        Console.WriteLine($"time to first frame, {rounds} rounds (ms):");
        foreach (var (name, _) in all) Console.WriteLine($"  {Label(name),-22}{Figures.Spread(times[name], "F0")}");
        Console.WriteLine($"  ratio game/bare: {Ratio(times, "game", "bare")} (goal <= 1.30x)");
        if (times.ContainsKey("variant"))
        {
            Console.WriteLine($"  ratio variant/bare: {Ratio(times, "variant", "bare")}");
            Console.WriteLine($"  ratio variant/game: {Ratio(times, "variant", "game")}");
        }
        if (times.ContainsKey("bare+env")) Console.WriteLine($"  ratio bare+env/bare: {Ratio(times, "bare+env", "bare")}");
    }

    static string Label(string name) => name switch
    {
        "game" => "game (default scene)",
        "bare" => "bare Raylib-cs window",
        _ => name,
    };

    /// <summary>Ratio of the medians, and the spread of the per-round ratios.</summary>
    static string Ratio(Dictionary<string, List<double>> times, string over, string under)
    {
        var perRound = times[over].Zip(times[under], (a, b) => a / b).ToList();
        return $"of medians {Figures.Median(times[over]) / Figures.Median(times[under]):F2}x; per round {Figures.Spread(perRound, "F2")}";
    }

    static double Once(Func<Running> start)
    {
        using var running = start();
        var ms = running.WaitForFirstFrame(Patience);
        running.Stop();
        return ms;
    }
}
