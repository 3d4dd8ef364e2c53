using System.Data.Common;

namespace Orvane.Server.Storage.Ranking;

/// <summary>
/// Notices writes to a SQLite file by another process (a second server given the same file), whose reports this
/// process's ranks would otherwise not see, and reads the boards in memory again. It asks the writer's own
/// connection for SQLite's data version, which changes only when another connection committed; once a second.
/// </summary>
internal sealed class SqliteWriteWatch(Func<Action<DbConnection>, Task> onWriterConnection, RankIndex index) : IAsyncDisposable
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(1);

    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim starting = new(1, 1);
    private Task? loop;
    private long seen = -1;

    /// <summary>Takes the first reading (before any board is read, so no write falls between) and starts watching.</summary>
    public async Task StartAsync(CancellationToken cancel)
    {
        if (loop != null) return;
        await starting.WaitAsync(cancel);
        try
        {
            if (loop != null) return;
            seen = await ReadAsync();
            loop = Task.Run(WatchAsync);
        }
        finally { starting.Release(); }
    }

    private async Task<long> ReadAsync()
    {
        long version = -1;
        await onWriterConnection(conn =>
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "PRAGMA data_version";
            version = Convert.ToInt64(cmd.ExecuteScalar());
        });
        return version;
    }

    private async Task WatchAsync()
    {
        try
        {
            while (true)
            {
                await Task.Delay(Period, stop.Token);
                long now;
                try { now = await ReadAsync(); }
                catch (ObjectDisposedException) { return; }
                catch (Exception) { continue; } // busy or a connection being replaced: the next round reads again
                if (now != seen)
                {
                    seen = now;
                    await index.RefreshAllAsync();
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        if (loop != null) await loop;
        stop.Dispose();
    }
}
