using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using Orvane.Server.Storage;

namespace Orvane.ServerLoad;

/// <summary>
/// The floor for the storage part: one small insert per transaction, committed one after another, on
/// the same database settings as the server. A server that commits each report on its own cannot beat it;
/// one that groups commits can.
/// </summary>
public static class CommitBaseline
{
    /// <summary>SQLite, one connection, write-ahead log, the server's sync setting: commits per second.</summary>
    public static async Task<double> SqliteAsync(string path, SqliteSync sync, int commits)
    {
        await using var conn = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        await conn.OpenAsync();
        await ExecAsync(conn, null, "PRAGMA journal_mode=WAL");
        await ExecAsync(conn, null, "PRAGMA synchronous=" + (sync == SqliteSync.Full ? "FULL" : "NORMAL"));
        await ExecAsync(conn, null, "CREATE TABLE IF NOT EXISTS raw_commits (id INTEGER PRIMARY KEY, at INTEGER NOT NULL)");
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < commits; i++)
        {
            await using var tx = await conn.BeginTransactionAsync();
            await ExecAsync(conn, tx, "INSERT INTO raw_commits (at) VALUES (" + i + ")");
            await tx.CommitAsync();
        }
        return commits / clock.Elapsed.TotalSeconds;
    }

    /// <summary>PostgreSQL, <paramref name="concurrency"/> connections, each insert its own transaction: commits per second.</summary>
    public static async Task<double> PostgresAsync(string connectionString, string schema, int commits, int concurrency)
    {
        await using var source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString)
        {
            SearchPath = schema, MaxPoolSize = Math.Max(concurrency, 10),
        }.ConnectionString);
        await using (var setup = await source.OpenConnectionAsync())
        {
            await ExecAsync(setup, null, "CREATE SCHEMA IF NOT EXISTS \"" + schema + "\"");
            await ExecAsync(setup, null, "CREATE TABLE IF NOT EXISTS raw_commits (id BIGSERIAL PRIMARY KEY, at BIGINT NOT NULL)");
        }
        int next = -1;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            await using var conn = await source.OpenConnectionAsync();
            int i;
            while ((i = Interlocked.Increment(ref next)) < commits)
                await ExecAsync(conn, null, "INSERT INTO raw_commits (at) VALUES (" + i + ")");
        }));
        return commits / clock.Elapsed.TotalSeconds;
    }

    private static async Task ExecAsync(System.Data.Common.DbConnection conn, System.Data.Common.DbTransaction? tx, string sql)
    {
        await using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }
}
