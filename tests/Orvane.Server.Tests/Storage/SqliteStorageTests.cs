/*
 * Runs the inherited storage tests on a SQLite file in a temporary directory of its own, and adds
 * one for two storages open on one file. Create and Reopen use the same path, so a reopened
 * storage reads what the first wrote.
 */
using Orvane.Server.Storage;

namespace Orvane.Server.Tests.Storage;

public class SqliteStorageTests : StorageSuite
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvane-storage-" + Guid.NewGuid().ToString("N"));

    protected override IOrvaneStorage Create() => new SqliteOrvaneStorage(Path.Combine(dir, "test.db"));

    protected override IOrvaneStorage Reopen(TimeProvider clock) => new SqliteOrvaneStorage(Path.Combine(dir, "test.db"), clock);

    [Fact]
    public async Task Reports_another_process_writes_to_the_same_file_reach_this_ones_ranks()
    {
        // Two storages on one file stand for two processes: each has its own writer and its own ranks.
        await using var first = new SqliteOrvaneStorage(Path.Combine(dir, "shared.db"));
        // Only the first storage migrates; the second opens a file that already has its tables.
        await first.MigrateAsync();
        await using var second = new SqliteOrvaneStorage(Path.Combine(dir, "shared.db"));
        var a = await first.CreatePlayerAsync(new NewPlayer("A", false));
        var b = await first.CreatePlayerAsync(new NewPlayer("B", false));
        await first.ReportScoreAsync(new ScoreReport("shared", "", a.Id, "1", 10));
        // Asked before the second storage writes, so the first must later notice a change beyond
        // what it has already counted.
        Assert.Equal(1, await first.CountEntriesAsync("shared", ""));
        await second.ReportScoreAsync(new ScoreReport("shared", "", b.Id, "1", 20));
        // The other writer's report may show up late, so this polls for up to 10 seconds; after
        // that the next assertion fails.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (await first.CountEntriesAsync("shared", "") < 2 && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.Equal([b.Id, a.Id], (await first.GetEntriesAsync("shared", "", 0, 10)).Select(e => e.Player.Id));
        Assert.Equal(1, (await first.FindOpponentAsync("shared", "", a.Id, -1, -1, 0))!.Entry.Rank);
    }

    protected override Task DestroyAsync()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return Task.CompletedTask;
    }
}
