using Orvane.Server.Storage;
using Tavrin.TestSupport;

namespace Orvane.Server.Tests.Storage;

/// <summary>The same suite on PostgreSQL, each test in a schema of its own that is dropped afterwards.</summary>
public class PostgresStorageTests : StorageSuite
{
    private PostgresOrvaneStorage? store;

    protected override string MissingDatabase => "PostgreSQL (TAVRIN_TEST_POSTGRES, started by ./run-tests)";

    protected override IOrvaneStorage? Create() =>
        Requires.PostgresConnectionString is { } connection
            ? store = new PostgresOrvaneStorage(connection + ";Maximum Pool Size=10", "t_" + Guid.NewGuid().ToString("N"))
            : null;

    protected override async Task DestroyAsync()
    {
        if (store != null) await store.DropSchemaAsync();
    }
}
