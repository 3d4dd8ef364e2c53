using Orvane.Server.Storage;

namespace Orvane.Server.Tests.Storage;

public class MigrationsTests
{
    [Fact]
    public void Shared_and_PostgreSQL_only_steps_share_one_sequence_without_reusing_a_number()
    {
        // A step is skipped when its number is recorded already, so a PostgreSQL-only step numbered like a shared
        // one would never run on a database that took the shared one.
        var shared = Migrations.All.Select(s => s.Version).ToList();
        var postgres = Migrations.PostgresOnly.Select(s => s.Version).ToList();
        Assert.Empty(shared.Intersect(postgres));
        Assert.Equal(shared.Order(), shared);
        Assert.Equal(postgres.Order(), postgres);
        Assert.Equal(shared.Count + postgres.Count, shared.Concat(postgres).Distinct().Count());
    }
}
