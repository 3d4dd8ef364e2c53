/*
 * Runs the inherited storage tests on PostgreSQL and adds two that look at the database itself:
 * the maintenance done after seeding, and an upgrade from an older schema. Create and Reopen build
 * storages on the same schema, so a reopened one sees what the first wrote. The added tests act
 * through Store and then check the catalogs over connections of their own.
 */
using Npgsql;
using Orvane.Server.Storage;
using Tavrin.TestSupport;

namespace Orvane.Server.Tests.Storage;

/// <summary>The same suite on PostgreSQL, each test in a schema of its own that is dropped afterwards.</summary>
public class PostgresStorageTests : StorageSuite
{
    /// <summary>
    /// Kept under its concrete type because DestroyAsync calls DropSchemaAsync on it. It stays null
    /// when no connection string is set.
    /// </summary>
    private PostgresOrvaneStorage? store;
    /// <summary>
    /// xUnit builds a new instance for each test, which makes the name fresh each time. The prefix
    /// matters because a GUID may begin with a digit, which an unquoted SQL name cannot.
    /// </summary>
    private readonly string schema = "t_" + Guid.NewGuid().ToString("N");

    protected override string MissingDatabase => "PostgreSQL (TAVRIN_TEST_POSTGRES, started by ./run-tests)";

    protected override IOrvaneStorage? Create() =>
        Requires.PostgresConnectionString is { } connection
            ? store = new PostgresOrvaneStorage(connection + ";Maximum Pool Size=10", schema)
            : null;

    /// <summary>
    /// This storage is not kept in the field: dropping the schema through the first one removes its
    /// data too.
    /// </summary>
    protected override IOrvaneStorage Reopen(TimeProvider clock) =>
        new PostgresOrvaneStorage(Requires.PostgresConnectionString + ";Maximum Pool Size=10", schema, clock);

    [SkippableFact]
    public async Task A_seeded_board_is_vacuumed_and_analysed_at_once()
    {
        // Until then every index-only scan of the fresh rows also reads the table.
        Assert.True(await Store.SeedIfEmptyAsync("seeded", [(new NewPlayer("Bot", false, IsComputer: true), 10)]));
        await using var conn = new NpgsqlConnection(Requires.PostgresConnectionString);
        await conn.OpenAsync();
        // PostgreSQL sets last_vacuum and last_analyze only for commands run by hand; autovacuum
        // has columns of its own, so a background run cannot make this pass.
        await using var cmd = new NpgsqlCommand(
            "SELECT relname FROM pg_stat_user_tables WHERE schemaname = @s AND last_vacuum IS NOT NULL AND last_analyze IS NOT NULL", conn);
        cmd.Parameters.AddWithValue("s", schema);
        var done = new List<string>();
        await using (var reader = await cmd.ExecuteReaderAsync())
            while (await reader.ReadAsync()) done.Add(reader.GetString(0));
        Assert.Equal(["players", "score_counts", "scores"], done.Order());
        // The board now has an entry, so a second seeding must report that it did nothing.
        Assert.False(await Store.SeedIfEmptyAsync("seeded", [(new NewPlayer("Bot 2", false, IsComputer: true), 10)]));
    }

    /// <summary>
    /// Puts the schema back by hand to an older state and forgets steps 6 and 7, so that
    /// MigrateAsync has to run them again over existing scores.
    /// </summary>
    [SkippableFact]
    public async Task A_database_with_the_first_routine_and_the_count_index_upgrades_in_place()
    {
        var me = await Store.CreatePlayerAsync(new NewPlayer("Me", false));
        var other = await Store.CreatePlayerAsync(new NewPlayer("Other", false));
        await Store.ReportScoreAsync(new ScoreReport("up", "", me.Id, "r", 10));
        await Store.ReportScoreAsync(new ScoreReport("up", "", other.Id, "r", 20));
        // Read before the schema is changed, so that its time can be compared with what the
        // upgraded routine returns.
        var expected = (await Store.GetEntryAsync("up", "", other.Id))!;
        // As a database that took the steps up to 5 has it: the routine of the same arguments with only the id and
        // rank (a stand-in that finds nobody), the index on the counts, and the table's default fill.
        await ExecAsync(
            "DROP FUNCTION opponent_pick(TEXT, TEXT, TEXT, BIGINT, BIGINT, BIGINT)",
            "CREATE FUNCTION opponent_pick(b TEXT, s TEXT, caller TEXT, lo BIGINT, hi BIGINT, draw BIGINT, " +
            "OUT opponent TEXT, OUT picked BIGINT) LANGUAGE sql STABLE AS $$ SELECT NULL::TEXT, NULL::BIGINT $$",
            "CREATE INDEX score_counts_sum ON score_counts (board, section, score, n)",
            "ALTER TABLE score_counts RESET (fillfactor)",
            // Only the steps this one undoes: the later shared steps keep what they made.
            "DELETE FROM schema_migrations WHERE version IN (6, 7)");

        await Store.MigrateAsync();

        var found = (await Store.FindOpponentAsync("up", "", me.Id, -25, 25, 0))!;
        Assert.Equal((other.Id, 1, 20.0, expected.AchievedAt), (found.Entry.Player.Id, found.Entry.Rank, found.Entry.Score, found.Entry.AchievedAt));
        Assert.Equal(0L, await ScalarAsync("SELECT COUNT(*) FROM pg_indexes WHERE schemaname = current_schema() AND indexname = 'score_counts_sum'"));
        Assert.Equal("fillfactor=50", await ScalarAsync("SELECT array_to_string(reloptions, ',') FROM pg_class WHERE oid = 'score_counts'::regclass"));
        await Store.MigrateAsync(); // and again on the next start
        Assert.Equal(other.Id, (await Store.FindOpponentAsync("up", "", me.Id, -25, 25, 0))!.Entry.Player.Id);
    }

    /// <summary>
    /// The search path lets the statements name tables without a schema, and makes current_schema()
    /// the test's own.
    /// </summary>
    private async Task<NpgsqlConnection> SchemaConnectionAsync()
    {
        var conn = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(Requires.PostgresConnectionString) { SearchPath = schema }.ConnectionString);
        await conn.OpenAsync();
        return conn;
    }

    /// <summary>
    /// The statements run in order on one connection without a shared transaction, so a failing one
    /// throws and leaves the earlier ones applied.
    /// </summary>
    private async Task ExecAsync(params string[] statements)
    {
        await using var conn = await SchemaConnectionAsync();
        foreach (var sql in statements)
        {
            await using var cmd = new NpgsqlCommand(sql, conn);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    private async Task<object?> ScalarAsync(string sql)
    {
        await using var conn = await SchemaConnectionAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        return await cmd.ExecuteScalarAsync();
    }

    protected override async Task DestroyAsync()
    {
        // With no database configured there is no storage, and so nothing to drop.
        if (store != null) await store.DropSchemaAsync();
    }
}
