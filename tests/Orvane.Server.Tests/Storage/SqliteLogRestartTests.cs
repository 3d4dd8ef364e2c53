using Orvane.Server.Storage;

namespace Orvane.Server.Tests.Storage;

/// <summary>The write-ahead log under writes that never pause: it must still start over, not grow without end.</summary>
public sealed class SqliteLogRestartTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvane-log-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    [Fact]
    public async Task Under_writes_that_never_pause_the_log_starts_over_and_every_write_is_kept()
    {
        var policy = new SqliteOrvaneStorage.CheckpointPolicy(TimeSpan.FromMilliseconds(20), RestartAfterFrames: 100, RestartSpacing: TimeSpan.Zero);
        const int Reports = 40_000;
        long written = 0;
        long peak = 0, last = 0;
        await using (var store = new SqliteOrvaneStorage(Path.Combine(dir, "log.db"), null, SqliteSync.Full, policy))
        {
            await store.MigrateAsync();
            var players = await Task.WhenAll(Enumerable.Range(0, 4000).Select(i => store.CreatePlayerAsync(new NewPlayer("W" + i, true))));
            // All queued at once: the writer always has the next group waiting, so it never pauses between groups.
            var all = Enumerable.Range(0, Reports)
                .Select(i => store.ReportScoreAsync(new ScoreReport("Tavrin.bestScores", "", players[i % players.Length].Id, "r" + i, i)))
                .ToArray();
            var drained = Task.WhenAll(all);
            while (!drained.IsCompleted)
            {
                await Task.WhenAny(drained, Task.Delay(5));
                long frames = store.LogFrames();
                if (frames < 0) continue; // another checkpoint was running
                // Frames added since the last look (after a new start, all the log holds now).
                written += frames >= last ? frames - last : frames;
                last = frames;
                peak = Math.Max(peak, frames);
            }
            await drained;
        }
        // Left alone, the log starts over only by chance, now and then, and holds most of what was ever written.
        Assert.True(written > 0 && peak * 4 < written, "the log grew to " + peak + " of the " + written + " frames written");
        // Closed and read afresh: every answered report is there.
        await using var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dir, "log.db") + ";Pooling=False");
        await conn.OpenAsync();
        await using var count = conn.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM score_reports";
        Assert.Equal(Reports, Convert.ToInt64(await count.ExecuteScalarAsync()));
    }

    [Fact]
    public async Task With_readers_that_never_pause_the_log_still_starts_over_and_its_file_is_cut_back_to_the_limit()
    {
        const long Limit = 256 * 1024;
        var policy = new SqliteOrvaneStorage.CheckpointPolicy(TimeSpan.FromMilliseconds(20), RestartAfterFrames: 50, RestartSpacing: TimeSpan.Zero,
            JournalSizeLimit: Limit);
        string path = Path.Combine(dir, "readers.db");
        await using var store = new SqliteOrvaneStorage(path, null, SqliteSync.Normal, policy);
        await store.MigrateAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, 2000).Select(i => store.CreatePlayerAsync(new NewPlayer("R" + i, true))));

        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 6).Select(r => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await store.GetEntriesAsync("Tavrin.bestScores", "", r * 100, 50);
                await store.FindOpponentAsync("Tavrin.bestScores", "", players[r].Id, -25, 25, r);
            }
        })).ToArray();
        try
        {
            // Reports queued all at once, with readers in the log all the while.
            long written = 0, peak = 0, last = 0, largestFile = 0;
            var drained = Task.WhenAll(Enumerable.Range(0, 20_000).Select(i =>
                store.ReportScoreAsync(new ScoreReport("Tavrin.bestScores", "", players[i % players.Length].Id, "r" + i, i))));
            while (!drained.IsCompleted)
            {
                await Task.WhenAny(drained, Task.Delay(5));
                largestFile = Math.Max(largestFile, new FileInfo(path + "-wal").Length);
                long frames = store.LogFrames();
                if (frames < 0) continue;
                written += frames >= last ? frames - last : frames;
                last = frames;
                peak = Math.Max(peak, frames);
            }
            await drained;
            Assert.True(written > 0 && peak * 4 < written, "the log grew to " + peak + " of the " + written + " frames written");
            Assert.True(largestFile > Limit, "the reports never grew the log past the limit, so its cut is not tested");

            // Once the log has started over, the first commit after cuts the file back.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            long size;
            int n = 0;
            do
            {
                await store.ReportScoreAsync(new ScoreReport("Tavrin.bestScores", "", players[n % players.Length].Id, "after" + n++, n));
                size = new FileInfo(path + "-wal").Length;
                if (size > Limit) await Task.Delay(10);
            } while (size > Limit && waited.Elapsed < TimeSpan.FromSeconds(10));
            Assert.InRange(size, 0, Limit);
        }
        finally
        {
            stop.Cancel();
            await Task.WhenAll(readers);
        }
    }
}
