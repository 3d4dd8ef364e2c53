/*
 * Measures write throughput on a fresh temporary database filled with seeded players. Each worker
 * task awaits its report before sending the next, so the storage's own speed sets the pace.
 * Workers add to a shared counter, which the sampling loop reads about once a second to print the
 * increase beside the size of the -wal file. One timed token ends both loops.
 */
using System.Diagnostics;
using Orvane.Server.Storage;

namespace Orvane.ServerSoak;

/// <summary>
/// Score reports as fast as the storage takes them (a closed loop, 32 in flight) for a fixed time, with the log's
/// size each second: what the log's restarts cost a write-bound load. Prints the rate; passes or fails nothing.
/// </summary>
internal static class WriteRate
{
    private const string Board = "Tavrin.bestScores";

    public static async Task<int> RunAsync(string[] args)
    {
        int seconds = Program.Arg(args, "--seconds", 20);
        int inFlight = Program.Arg(args, "--concurrency", 32);
        int players = Program.Arg(args, "--players", 100_000);
        string dir = Path.Combine(Path.GetTempPath(), "orvane-write-rate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, "rate.db");
        try
        {
            await using var store = new SqliteOrvaneStorage(db);
            await store.MigrateAsync();
            var random = new Random(7);
            await store.SeedIfEmptyAsync(Board, Enumerable.Range(0, players)
                .Select(i => (new NewPlayer("Rate " + i, false, IdentityKind: "rate", IdentityValue: "rate-" + i, IsComputer: true),
                    (double)(20 + random.Next(281))))
                .ToList());
            string[] ids = (await store.GetEntriesAsync(Board, "", 0, players)).Select(e => e.Player.Id).ToArray();
            // The time limit starts here, after migration and seeding, so their cost stays out of
            // the run.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            long done = 0;
            var workers = Enumerable.Range(0, inFlight).Select(w => Task.Run(async () =>
            {
                // Random is not thread-safe, so each worker has its own; seeding by index repeats
                // its players and scores between runs.
                var rnd = new Random(w);
                while (!stop.IsCancellationRequested)
                {
                    await store.ReportScoreAsync(new ScoreReport(Board, "", ids[rnd.Next(ids.Length)], Guid.NewGuid().ToString("N"), rnd.Next(20, 3000)));
                    // Counted after the await, so a report that throws is not counted; it ends its
                    // worker and surfaces at Task.WhenAll.
                    Interlocked.Increment(ref done);
                }
            })).ToArray();
            var clock = Stopwatch.StartNew();
            long last = 0;
            while (!stop.IsCancellationRequested)
            {
                // Swallowing the cancellation lets the last, possibly shorter, interval still
                // print its row.
                try { await Task.Delay(1000, stop.Token); } catch (OperationCanceledException) { }
                long now = Interlocked.Read(ref done);
                long wal = File.Exists(db + "-wal") ? new FileInfo(db + "-wal").Length : 0;
                Console.WriteLine($"{clock.Elapsed.TotalSeconds,5:F1} s  {now - last,7:N0} reports  log {wal / 1048576.0,7:F1} MiB");
                last = now;
            }
            // Workers check the token between reports, so those in flight finish and count, and
            // the clock covers their time too.
            await Task.WhenAll(workers);
            Console.WriteLine($"report_score storage closed loop, {inFlight} in flight: {done / clock.Elapsed.TotalSeconds:N0} reports/s over {clock.Elapsed.TotalSeconds:F0} s");
            return 0;
        }
        finally
        {
            // The store, scoped to the try block, is already disposed when this runs.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
