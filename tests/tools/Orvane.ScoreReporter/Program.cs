using System.Diagnostics;
using System.Globalization;
using Orvane;
using Orvane.Models;
using Valto;

namespace Orvane.ScoreReporter;

/// <summary>
/// Reports one score as the game does, with the stored preferences of the given data folder, then steps frames,
/// printing each reply as it settles, until it is killed (or after a minute, so a failed test leaves nothing behind).
/// Tests kill it while its scores are on their way.
/// </summary>
public static class Program
{
    const string Usage = "usage: Orvane.ScoreReporter <data folder> <api base url> <score>";
    static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(1);

    public static int Main(string[] args)
    {
        if (args.Length != 3 || !double.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var score))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        AppPaths.DataDirectory = args[0];
        using var engine = Engine.CreateHeadless(540, 960);
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = args[1];
        OrvaneSettings.staticSettings.PublishableKey = "test-key";
        Network.BackendHost = new Uri(args[1]).Host;

        var settled = 0;
        OrvaneClientAPI.ReportScore(new ReportScoreRequest { LeaderboardId = "Tavrin.bestScores", Score = score },
            _ => Console.WriteLine("settled " + ++settled + ": taken"),
            e => Console.WriteLine("settled " + ++settled + ": " + e.HttpCode));
        Console.WriteLine("handed over");

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Lifetime)
        {
            engine.Step(1f / 60f);
            Thread.Sleep(5);
        }
        return 0;
    }
}
