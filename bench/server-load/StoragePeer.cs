using System.Diagnostics;
using Orvane.Server.Storage;

namespace Orvane.ServerLoad;

/// <summary>
/// The storage alone doing what each endpoint asks of it (the same calls, in the same order, on the same database
/// and its ranks in memory), called in this process in a closed loop with as many in flight as the HTTP phases:
/// what the server adds (HTTP, tokens, JSON) is the difference between the two.
/// </summary>
public sealed class StoragePeer(SqlOrvaneStorage storage, string board, string[] tokenIds, int boardSize, LoadRunner scores)
{
    private long reportSeq;

    /// <summary>Loads the board's ranks; answers the managed memory they took, in bytes, and the time.</summary>
    public async Task<(long Bytes, TimeSpan Took)> LoadAsync()
    {
        long before = GC.GetTotalMemory(true);
        var clock = Stopwatch.StartNew();
        var ranks = await storage.Ranks.GetAsync(board, "", CancellationToken.None);
        clock.Stop();
        long after = GC.GetTotalMemory(true);
        GC.KeepAlive(ranks);
        return (after - before, clock.Elapsed);
    }

    private async Task CallAsync(string op, Random random)
    {
        string me = tokenIds[random.Next(tokenIds.Length)];
        switch (op)
        {
            case LoadRunner.Report:
                await storage.ReportScoreAsync(new ScoreReport(board, "", me, "peer-" + Interlocked.Increment(ref reportSeq), scores.ReportedScore(random)));
                break;
            case LoadRunner.Find:
                var found = await storage.FindOpponentAsync(board, "", me, -25, 25, random.NextInt64(long.MaxValue));
                if (found == null) throw new InvalidOperationException("no opponent");
                break;
            case LoadRunner.Record:
                var entry = await storage.GetEntryAsync(board, "", me) ?? throw new InvalidOperationException("no entry");
                await storage.GetClansOfPlayersAsync([me]);
                GC.KeepAlive(entry);
                break;
            case LoadRunner.Page:
                var page = await storage.GetEntriesAsync(board, "", random.Next(Math.Max(1, boardSize - LoadRunner.PageSize)), LoadRunner.PageSize);
                await storage.GetClansOfPlayersAsync(page.Select(e => e.Player.Id).ToList());
                break;
        }
    }

    public async Task<PhaseResult> ClosedAsync(string op, int count, int concurrency)
    {
        var latencies = new double[count];
        Array.Fill(latencies, double.NaN);
        int next = -1, failures = 0;
        var total = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(worker => Task.Run(async () =>
        {
            var random = new Random(worker * 17 + 3);
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                long start = Stopwatch.GetTimestamp();
                try { await CallAsync(op, random); }
                catch (Exception) { Interlocked.Increment(ref failures); }
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        })));
        total.Stop();
        return PhaseResult.From(latencies, total.Elapsed, failures);
    }
}
