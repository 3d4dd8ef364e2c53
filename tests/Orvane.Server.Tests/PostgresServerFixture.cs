using Npgsql;
using Tavrin.TestSupport;

namespace Orvane.Server.Tests;

/// <summary>
/// The same real server on PostgreSQL (the one ./run-tests starts), in a schema of its own that is dropped
/// afterwards. Without PostgreSQL nothing starts and each test skips through <see cref="Require"/>.
/// </summary>
public class PostgresServerFixture : ServerFixture
{
    private readonly string schema = "t_" + Guid.NewGuid().ToString("N");

    public static string Missing => "PostgreSQL (TAVRIN_TEST_POSTGRES, started by ./run-tests)";

    public void Require() => Requires.That(Requires.PostgresConnectionString != null, Missing);

    protected override OrvaneServerOptions Options()
    {
        var options = base.Options();
        options.PostgresConnectionString = Requires.PostgresConnectionString + ";Maximum Pool Size=20";
        options.PostgresSchema = schema;
        return options;
    }

    public override async Task InitializeAsync()
    {
        if (Requires.PostgresConnectionString != null) await base.InitializeAsync();
    }

    /// <summary>One value read straight from the server's schema, for checks the API does not show.</summary>
    public async Task<object?> ScalarAsync(string sql)
    {
        var builder = new NpgsqlConnectionStringBuilder(Requires.PostgresConnectionString) { SearchPath = schema };
        await using var conn = new NpgsqlConnection(builder.ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        return await cmd.ExecuteScalarAsync();
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (Requires.PostgresConnectionString != null) await DropSchemaAsync(schema);
    }

    /// <summary>Drops a test's schema on the test PostgreSQL.</summary>
    public static async Task DropSchemaAsync(string schema)
    {
        await using var conn = new NpgsqlConnection(Requires.PostgresConnectionString);
        await conn.OpenAsync();
        await using var drop = new NpgsqlCommand("DROP SCHEMA IF EXISTS \"" + schema + "\" CASCADE", conn);
        await drop.ExecuteNonQueryAsync();
    }
}
