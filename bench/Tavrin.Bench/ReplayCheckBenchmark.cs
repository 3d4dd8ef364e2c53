using BenchmarkDotNet.Attributes;
using Tavrin.Rules;

namespace Tavrin.Bench;

/// <summary>
/// The server's check of one reported 9-second match: replaying it from its seed with the timing rules. A player at
/// a move every 0.4 s makes about 22 moves; at the fastest the turn cycle allows (0.1 s after a slide, 0.25 s
/// after a merge) about 50.
/// </summary>
[MemoryDiagnoser]
public class ReplayCheckBenchmark
{
    const ulong Seed = 0x5EED_2027_0103UL;
    ReplayMove[] moves = null!;
    int total;

    /// <summary>The wait between moves; 0 for the shortest the turn cycle allows.</summary>
    [Params(400, 0)]
    public int MoveEveryMs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var grid = new Grid();
        var draw = new SpawnGenerator(Seed);
        grid.Spawn(ref draw);
        var played = new List<ReplayMove>();
        var preference = new[] { Direction.DOWN, Direction.LEFT, Direction.RIGHT, Direction.UP };
        for (var at = Math.Max(MoveEveryMs, 1); at <= MatchTiming.MatchMs;)
        {
            var dir = preference.FirstOrDefault(d => grid.Clone().Move(d), (Direction)(-1));
            if (dir < 0) break;
            grid.Move(dir);
            var merged = grid.Combined.Contains(true);
            grid.EndTurn();
            grid.Spawn(ref draw);
            played.Add(new ReplayMove(dir, at));
            at += MoveEveryMs > 0 ? MoveEveryMs : MatchTiming.MinTurnMs(merged);
        }
        moves = played.ToArray();
        total = grid.Total;
        Console.WriteLine($"// {moves.Length} moves, {total} points");
        var check = ReplayCheck.Verify(Seed, moves, total);
        if (!check.IsOk) throw new InvalidOperationException("the benchmark's match does not verify: " + check.Reason);
    }

    [Benchmark]
    public ReplayCheckResult VerifyOneMatch() => ReplayCheck.Verify(Seed, moves, total);

    [Benchmark]
    public TimelinePoint[] TimelineOfOneMatch() => ReplayTimeline.Build(Seed, moves);
}
