using Orvane.Server.Storage;

namespace Orvane.Server.Tests.Storage;

public class SqliteStorageTests : StorageSuite
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvane-storage-" + Guid.NewGuid().ToString("N"));

    protected override IOrvaneStorage Create() => new SqliteOrvaneStorage(Path.Combine(dir, "test.db"));

    protected override IOrvaneStorage Reopen(TimeProvider clock) => new SqliteOrvaneStorage(Path.Combine(dir, "test.db"), clock);

    protected override Task DestroyAsync()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return Task.CompletedTask;
    }
}
