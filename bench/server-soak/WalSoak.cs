using System.Diagnostics;
using Orvane.Server.Storage;

namespace Orvane.ServerSoak;

/// <summary>
/// Score reports at a steady rate (open loop, each with its own report id, as players' matches end) while readers
/// make the game's reads without a pause (an opponent search, the player's record, a page of the board's top), for a
/// fixed time; the write-ahead log's size is sampled
/// every second. Fails when the log was ever larger than the bound (default 128 MiB: the 64 MiB past which the
/// storage starts the log over, checked once a second, plus what a second or two at 1,000 reports a second add,
/// about 27 KB a report here). The bound is for a steady rate: when the storage fell behind and caught up in bursts
/// (a machine busy with other work), the run says so.
/// </summary>
internal static class WalSoak
{
    private const string Board = "Tavrin.bestScores";

    public static async Task<int> RunAsync(string[] args)
    {
        int seconds = Program.Arg(args, "--seconds", 180);
        int rate = Program.Arg(args, "--rate", 1_000);
        int readers = Program.Arg(args, "--readers", 8);
        int players = Program.Arg(args, "--players", 100_000);
        long bound = Program.Arg(args, "--bound-mib", 128) * 1024L * 1024;
#if DEBUG
        Console.WriteLine("warning: a Debug build; measure with -c Release");
#endif
        string dir = Path.Combine(Path.GetTempPath(), "orvane-wal-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, "soak.db");
        try
        {
            await using var store = new SqliteOrvaneStorage(db);
            await store.MigrateAsync();
            var random = new Random(7);
            await store.SeedIfEmptyAsync(Board, Enumerable.Range(0, players)
                .Select(i => (new NewPlayer("Soak " + i, false, IdentityKind: "soak", IdentityValue: "soak-" + i, IsComputer: true),
                    (double)(20 + random.Next(281))))
                .ToList());
            string[] ids = (await store.GetEntriesAsync(Board, "", 0, players)).Select(e => e.Player.Id).ToArray();
            Console.WriteLine($"WAL soak: {players:N0} players, {rate:N0} reports/s for {seconds} s, {readers} readers without pause, " +
                              $"bound {bound / 1024.0 / 1024:F0} MiB; {Environment.ProcessorCount} cores");

            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            long reports = 0, reads = 0, failures = 0;
            var readerTasks = Enumerable.Range(0, readers).Select(r => Task.Run(async () =>
            {
                var rnd = new Random(100 + r);
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        string me = ids[rnd.Next(ids.Length)];
                        await store.FindOpponentAsync(Board, "", me, -25, 25, rnd.NextInt64(long.MaxValue));
                        await store.GetEntriesAsync(Board, "", rnd.Next(100), 10);
                        await store.GetEntryAsync(Board, "", me);
                        Interlocked.Add(ref reads, 3);
                    }
                    catch (Exception) { Interlocked.Increment(ref failures); }
                }
            })).ToArray();

            var writer = Task.Run(async () =>
            {
                var rnd = new Random(3);
                var clock = Stopwatch.StartNew();
                long sent = 0;
                var inFlight = new List<Task>();
                while (!stop.IsCancellationRequested)
                {
                    long due = (long)(clock.Elapsed.TotalSeconds * rate);
                    for (; sent < due; sent++)
                    {
                        var report = new ScoreReport(Board, "", ids[rnd.Next(ids.Length)], Guid.NewGuid().ToString("N"), rnd.Next(20, 3000));
                        inFlight.Add(store.ReportScoreAsync(report).ContinueWith(t =>
                        {
                            if (t.IsFaulted) Interlocked.Increment(ref failures);
                            else Interlocked.Increment(ref reports);
                        }, TaskScheduler.Default));
                    }
                    inFlight.RemoveAll(t => t.IsCompleted);
                    await Task.Delay(1);
                }
                await Task.WhenAll(inFlight);
            });

            long largest = 0, lastReports = 0, slowest = long.MaxValue, fastest = 0;
            var run = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested)
            {
                try { await Task.Delay(1000, stop.Token); } catch (OperationCanceledException) { }
                long wal = SizeOf(db + "-wal");
                largest = Math.Max(largest, wal);
                int second = (int)run.Elapsed.TotalSeconds;
                long now = Interlocked.Read(ref reports);
                if (second >= 5 && !stop.IsCancellationRequested)
                {
                    slowest = Math.Min(slowest, now - lastReports);
                    fastest = Math.Max(fastest, now - lastReports);
                }
                lastReports = now;
                if (second % 10 == 0 || stop.IsCancellationRequested)
                    Console.WriteLine($"{second,4} s  log {Mib(wal),7:F1} MiB  (largest {Mib(largest):F1})  database {Mib(SizeOf(db)),6:F1} MiB  " +
                                      $"reports {Interlocked.Read(ref reports):N0}  reads {Interlocked.Read(ref reads):N0}");
            }
            await writer;
            await Task.WhenAll(readerTasks);
            double took = run.Elapsed.TotalSeconds;
            Console.WriteLine($"reports {reports / took:N0}/s (seconds after the first 5: {slowest:N0} to {fastest:N0}), reads {reads / took:N0}/s, failures {failures}");
            if (slowest < rate / 2 || fastest > rate * 3 / 2)
                Console.WriteLine("warning: the rate was not held (the storage fell behind and caught up in bursts: a busy machine?); the bound is for a steady rate");
            bool passed = largest <= bound && failures == 0;
            Console.WriteLine((passed ? "PASS" : "FAIL") + $": the log's largest size was {Mib(largest):F1} MiB (bound {Mib(bound):F0} MiB)" +
                              (failures > 0 ? $", {failures} calls failed" : ""));
            return passed ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static long SizeOf(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;
    private static double Mib(long bytes) => bytes / 1024.0 / 1024;
}
