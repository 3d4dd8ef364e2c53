using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Orvane.Server.Web;

/// <summary>
/// The web app's tables in the service's database (SQLite or PostgreSQL), in SQL both speak. Values
/// always travel as parameters. <paramref name="migrationsTakeTurns"/>: servers sharing the database run their
/// migrations one at a time (PostgreSQL; on SQLite the file lock serialises them already).
/// </summary>
public sealed class SqlWebAppStore(Func<CancellationToken, Task<DbConnection>> open, TimeProvider? clock = null, bool migrationsTakeTurns = false)
    : IWebAppStore
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    public static SqlWebAppStore ForSqlite(string path, TimeProvider? clock = null)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new SqlWebAppStore(async cancel =>
        {
            var c = new SqliteConnection(cs);
            await c.OpenAsync(cancel);
            return c;
        }, clock);
    }

    public static SqlWebAppStore ForPostgres(string connectionString, string? schema, TimeProvider? clock = null)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (schema != null) builder.SearchPath = schema;
        // A few connections are enough for the pages; the rest of the database's connections serve the API.
        if (!builder.Keys.Cast<string>().Contains("Maximum Pool Size")) builder.MaxPoolSize = 5;
        var source = NpgsqlDataSource.Create(builder.ConnectionString);
        return new SqlWebAppStore(async cancel => await source.OpenConnectionAsync(cancel), clock, migrationsTakeTurns: true);
    }

    public async Task MigrateAsync(CancellationToken cancel = default)
    {
        await using var conn = await open(cancel);
        // Servers starting together on one PostgreSQL take turns: two "IF NOT EXISTS" at once both create and one
        // fails. (Told by the factory rather than by the connection's type, so a SQLite server never loads the
        // PostgreSQL driver.)
        await using var tx = migrationsTakeTurns ? await conn.BeginTransactionAsync(cancel) : null;
        if (tx != null)
            await Exec(conn, "SELECT pg_advisory_xact_lock(hashtextextended('orvane-web-migrate:' || current_schema(), 0))", cancel);
        foreach (var sql in new[]
        {
            "CREATE TABLE IF NOT EXISTS web_accounts (name_key TEXT PRIMARY KEY, password_hash TEXT NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS web_messages (id TEXT PRIMARY KEY, channel_id TEXT NOT NULL, player_id TEXT NOT NULL, body TEXT NOT NULL, posted_at BIGINT NOT NULL)",
            "CREATE INDEX IF NOT EXISTS web_messages_channel ON web_messages (channel_id, posted_at)",
        })
            await Exec(conn, sql, cancel);
        if (tx != null) await tx.CommitAsync(cancel);
    }

    public async Task<bool> AddAccountAsync(string nameKey, string passwordHash, CancellationToken cancel = default)
    {
        await using var conn = await open(cancel);
        // "ON CONFLICT DO NOTHING" is understood by both databases and answers 0 rows for a taken name.
        int rows = await Exec(conn, "INSERT INTO web_accounts (name_key, password_hash, created_at) VALUES (@n, @h, @t) ON CONFLICT (name_key) DO NOTHING",
            cancel, ("@n", nameKey), ("@h", passwordHash), ("@t", Now));
        return rows == 1;
    }

    public async Task<string?> GetPasswordHashAsync(string nameKey, CancellationToken cancel = default)
    {
        await using var conn = await open(cancel);
        await using var cmd = Command(conn, "SELECT password_hash FROM web_accounts WHERE name_key = @n", ("@n", nameKey));
        return await cmd.ExecuteScalarAsync(cancel) as string;
    }

    public async Task AddMessageAsync(string channelId, string playerId, string text, CancellationToken cancel = default)
    {
        await using var conn = await open(cancel);
        await Exec(conn, "INSERT INTO web_messages (id, channel_id, player_id, body, posted_at) VALUES (@id, @c, @p, @b, @t)", cancel,
            ("@id", Guid.NewGuid().ToString("N")), ("@c", channelId), ("@p", playerId), ("@b", text), ("@t", Now));
    }

    public async Task<IReadOnlyList<StoredMessage>> GetMessagesAsync(string channelId, int limit, CancellationToken cancel = default)
    {
        await using var conn = await open(cancel);
        await using var cmd = Command(conn,
            "SELECT channel_id, player_id, body, posted_at FROM web_messages WHERE channel_id = @c ORDER BY posted_at DESC, id LIMIT @l",
            ("@c", channelId), ("@l", (long)limit));
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<StoredMessage>();
        while (await r.ReadAsync(cancel))
            list.Add(new StoredMessage(r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt64(r.GetValue(3))));
        return list;
    }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static DbCommand Command(DbConnection conn, string sql, params (string Name, object Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static async Task<int> Exec(DbConnection conn, string sql, CancellationToken cancel, params (string, object)[] args)
    {
        await using var cmd = Command(conn, sql, args);
        return await cmd.ExecuteNonQueryAsync(cancel);
    }
}
