using Npgsql;
using Orvane.Server.Storage;
using Tavrin.TestSupport;

namespace Orvane.Server.Tests.Storage;

/// <summary>The same suite on PostgreSQL, each test in a schema of its own that is dropped afterwards.</summary>
public class PostgresStorageTests : StorageSuite
{
    private PostgresOrvaneStorage? store;
    private readonly string schema = "t_" + Guid.NewGuid().ToString("N");

    protected override string MissingDatabase => "PostgreSQL (TAVRIN_TEST_POSTGRES, started by ./run-tests)";

    protected override IOrvaneStorage? Create() =>
        Requires.PostgresConnectionString is { } connection
            ? store = new PostgresOrvaneStorage(connection + ";Maximum Pool Size=10", schema)
            : null;

    [SkippableFact]
    public async Task A_seeded_board_is_vacuumed_and_analysed_at_once()
    {
        // Until then every index-only scan of the fresh rows also reads the table.
        Assert.True(await Store.SeedIfEmptyAsync("seeded", [(new NewPlayer("Bot", false, IsComputer: true), 10)]));
        await using var conn = new NpgsqlConnection(Requires.PostgresConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(
            "SELECT relname FROM pg_stat_user_tables WHERE schemaname = @s AND last_vacuum IS NOT NULL AND last_analyze IS NOT NULL", conn);
        cmd.Parameters.AddWithValue("s", schema);
        var done = new List<string>();
        await using (var reader = await cmd.ExecuteReaderAsync())
            while (await reader.ReadAsync()) done.Add(reader.GetString(0));
        Assert.Equal(["players", "score_counts", "scores"], done.Order());
        Assert.False(await Store.SeedIfEmptyAsync("seeded", [(new NewPlayer("Bot 2", false, IsComputer: true), 10)]));
    }

    protected override async Task DestroyAsync()
    {
        if (store != null) await store.DropSchemaAsync();
    }
}
