using System.Data.Common;
using Npgsql;
using Orvane.Server.Storage.Ranking;

namespace Orvane.Server.Storage;

/// <summary>
/// Storage on PostgreSQL, for installations that share one database between servers. An optional schema
/// keeps several installations (or test runs) apart in one database.
/// </summary>
public sealed class PostgresOrvaneStorage : SqlOrvaneStorage
{
    private readonly NpgsqlDataSource dataSource;
    private readonly string? schema;
    private readonly string baseConnectionString;

    public PostgresOrvaneStorage(string connectionString, string? schema = null, TimeProvider? clock = null) : base(clock)
    {
        if (schema != null && !IsPlainName(schema))
            throw new ArgumentException("A schema name may hold only letters, digits and underscores.", nameof(schema));
        this.schema = schema;
        baseConnectionString = connectionString;
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (schema != null) builder.SearchPath = schema;
        // Statements used again are prepared on the server once per connection: the opponent search
        // is planned once instead of on every call.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        // Several servers share the database's connections (PostgreSQL allows 100 by default): unless the
        // connection string says otherwise, one server keeps at most DefaultPoolSize, and calls beyond that
        // wait for a free connection instead of the database refusing new ones.
        if (!builder.Keys.Cast<string>().Contains("Maximum Pool Size")) builder.MaxPoolSize = DefaultPoolSize;
        // A connection handed back to the pool is otherwise reset with five statements sent ahead of its next
        // call. This storage leaves no session state behind (no SET, no session locks: migrations lock on a
        // connection of their own; an open transaction is still rolled back), so the reset is only cost.
        if (!builder.Keys.Cast<string>().Contains("No Reset On Close")) builder.NoResetOnClose = true;
        dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        feed = new PostgresRankFeed(builder.ConnectionString, schema, Ranks);
    }

    /// <summary>Connections one server keeps at most when the connection string names no "Maximum Pool Size".</summary>
    public const int DefaultPoolSize = 30;

    public override string Kind => "postgres";

    protected override string ForUpdate => " FOR UPDATE";

    protected override string LockPlayerScoreOnInsert => " RETURNING pg_advisory_xact_lock(hashtextextended(@k, 0))";

    protected override Task LockNameAsync(Db db, string name, CancellationToken cancel) =>
        db.QueryAsync("SELECT pg_advisory_xact_lock(hashtextextended(@k, 0))", _ => 0, cancel, ("@k", name));

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel) =>
        await dataSource.OpenConnectionAsync(cancel);

    protected override IEnumerable<(int Version, string[] Statements)> MigrationSteps =>
        Migrations.All.Concat(Migrations.PostgresOnly).OrderBy(step => step.Version);

    // Other servers on the same database hear of this one's best scores, and it of theirs.
    private readonly PostgresRankFeed feed;

    protected override void BestScoreCommitted(string board, string section, string playerId, double score, long at)
    {
        base.BestScoreCommitted(board, section, playerId, score, at);
        feed.Published(board, section, playerId, score, at);
    }

    protected override Task BeforeRanksLoadAsync(CancellationToken cancel) => feed.StartAsync(cancel);

    // Freshly inserted rows are not yet all-visible, so until autovacuum comes round every index-only scan of the
    // rank index also reads the table; vacuuming at once fixes that and gives the planner its statistics. VACUUM
    // cannot run in a transaction: a connection of its own.
    protected override async Task AfterBulkLoadAsync(CancellationToken cancel)
    {
        await using var conn = await dataSource.OpenConnectionAsync(cancel);
        await using var cmd = new NpgsqlCommand("VACUUM (ANALYZE) players, scores, score_counts", conn);
        cmd.CommandTimeout = 300;
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    protected override bool IsUniqueViolation(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override async Task MigrateAsync(CancellationToken cancel = default)
    {
        // Servers starting together on one database take turns: "IF NOT EXISTS" and the applied-steps check are
        // read-then-write, and two at once fail on each other's new rows. The lock is held by a connection of its own.
        await using var guard = new NpgsqlConnection(baseConnectionString);
        await guard.OpenAsync(cancel);
        string key = "orvane-migrate:" + (schema ?? "-");
        await LockSessionAsync(guard, "pg_advisory_lock", key, cancel);
        try
        {
            if (schema != null)
            {
                // The schema must exist before connections that search in it can create tables there.
                await using var cmd = new NpgsqlCommand("CREATE SCHEMA IF NOT EXISTS \"" + schema + "\"", guard);
                await cmd.ExecuteNonQueryAsync(cancel);
            }
            await base.MigrateAsync(cancel);
        }
        finally
        {
            // Released by hand: a pooled connection keeps its session (and the lock) after it is closed.
            await LockSessionAsync(guard, "pg_advisory_unlock", key, CancellationToken.None);
        }
    }

    private static async Task LockSessionAsync(NpgsqlConnection conn, string function, string key, CancellationToken cancel)
    {
        await using var cmd = new NpgsqlCommand("SELECT " + function + "(hashtextextended(@k, 0))", conn);
        cmd.Parameters.AddWithValue("k", key);
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>Drops the schema and everything in it (tests use a throwaway schema each).</summary>
    public async Task DropSchemaAsync()
    {
        if (schema == null) return;
        await using var conn = new NpgsqlConnection(baseConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand("DROP SCHEMA IF EXISTS \"" + schema + "\" CASCADE", conn);
        await cmd.ExecuteNonQueryAsync();
    }

    public override async ValueTask DisposeAsync()
    {
        await feed.DisposeAsync();
        await dataSource.DisposeAsync();
    }

    private static bool IsPlainName(string s) => s.Length is > 0 and < 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
