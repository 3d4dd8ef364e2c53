/*
 * Checks the web app store and the password hasher. Each store test is a lambda handed to
 * WithStoreAsync, which builds the named store, migrates it twice where it has a database, runs
 * the lambda and then removes the file or schema. One set of assertions therefore holds the
 * memory, SQLite and PostgreSQL stores to the same behaviour. The stores share StepClock's rule
 * that time moves on with each reading, which the message order relies on.
 */
using Orvane.Server.Storage;
using Orvane.Server.Web;
using Tavrin.TestSupport;

namespace Orvane.Server.Tests.Web;

/// <summary>The web app's accounts and message boards, on every store the host can pick.</summary>
public class WebAppStoreTests
{
    private static async Task WithStoreAsync(string kind, Func<IWebAppStore, Task> test)
    {
        var clock = new StepClock();
        switch (kind)
        {
            case "memory":
                await test(new MemoryWebAppStore(clock));
                break;
            case "sqlite":
            {
                // A fresh GUID in the name gives each run its own file, so accounts left by
                // another run cannot make AddAccountAsync return false.
                string path = Path.Combine(Path.GetTempPath(), "orvane-webstore-" + Guid.NewGuid().ToString("N") + ".db");
                try
                {
                    var store = SqlWebAppStore.ForSqlite(path, clock);
                    await store.MigrateAsync();
                    await store.MigrateAsync(); // again on every start
                    await test(store);
                }
                finally
                {
                    // Pooled connections keep the file open after use, and on Windows an open file
                    // cannot be deleted, so the pools are emptied first.
                    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                    File.Delete(path);
                }
                break;
            }
            case "postgres":
            {
                Requires.That(Requires.PostgresConnectionString is not null, "PostgreSQL (TAVRIN_TEST_POSTGRES, started by ./run-tests)");
                // The letter prefix matters because a GUID may start with a digit, which an
                // unquoted PostgreSQL identifier may not.
                string schema = "w_" + Guid.NewGuid().ToString("N");
                await using var service = new PostgresOrvaneStorage(Requires.PostgresConnectionString!, schema);
                await service.MigrateAsync();
                try
                {
                    var store = SqlWebAppStore.ForPostgres(Requires.PostgresConnectionString!, schema, clock);
                    await store.MigrateAsync();
                    await store.MigrateAsync();
                    await test(store);
                }
                finally { await service.DropSchemaAsync(); }
                break;
            }
        }
    }

    [SkippableTheory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_name_holds_one_account_and_keeps_its_hash(string kind) => await WithStoreAsync(kind, async store =>
    {
        Assert.True(await store.AddAccountAsync("ana", "hash-1"));
        // The second add must return false and also leave the first hash in place, which the next
        // line reads back.
        Assert.False(await store.AddAccountAsync("ana", "hash-2"));
        Assert.Equal("hash-1", await store.GetPasswordHashAsync("ana"));
        Assert.Null(await store.GetPasswordHashAsync("bo"));
        // Names are ordinary parameters: quotes are data, not SQL.
        Assert.True(await store.AddAccountAsync("o'neil\"; DROP TABLE web_accounts; --", "h"));
        // Reading ana again shows that the table and her row outlived the name with SQL in it.
        Assert.Equal("hash-1", await store.GetPasswordHashAsync("ana"));
    });

    [SkippableTheory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Messages_come_back_newest_first_per_channel_up_to_the_limit(string kind) => await WithStoreAsync(kind, async store =>
    {
        // Texts run from "message 0" to "message 4", so a limit of 3 must give 4, 3, 2. An
        // oldest-first limit would give 0, 1, 2.
        for (int i = 0; i < 5; i++) await store.AddMessageAsync("lobby", "p" + i, "message " + i);
        await store.AddMessageAsync("other", "p9", "elsewhere");
        var latest = await store.GetMessagesAsync("lobby", 3);
        Assert.Equal(["message 4", "message 3", "message 2"], latest.Select(m => m.Text));
        Assert.Equal("p4", latest[0].PlayerId);
        Assert.Single(await store.GetMessagesAsync("other", 10));
        // A channel nobody has posted to gives an empty list, not an error.
        Assert.Empty(await store.GetMessagesAsync("empty", 10));
    });

    [Fact]
    public void Password_hashes_verify_only_the_right_password_and_differ_by_salt()
    {
        string a = PasswordHasher.Hash("correct horse"), b = PasswordHasher.Hash("correct horse");
        Assert.NotEqual(a, b);
        Assert.StartsWith("pbkdf2-sha256$100000$", a);
        Assert.True(PasswordHasher.Verify("correct horse", a));
        Assert.False(PasswordHasher.Verify("correct horsE", a));
        // The third field cannot be decoded as Base64, since it has nine characters besides the
        // space. Verify must answer false here, as an exception would fail the test.
        Assert.False(PasswordHasher.Verify("correct horse", "pbkdf2-sha256$100000$not base64$x"));
        Assert.False(PasswordHasher.Verify("correct horse", "plain"));
    }

    /// <summary>Each reading of the clock is one millisecond later, so message order is by time alone.</summary>
    private sealed class StepClock : TimeProvider
    {
        private long ms = 1_700_000_000_000;
        /// <summary>
        /// The increment is atomic, so readings from several threads still differ. The first one is
        /// 1,700,000,000,001 ms.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(Interlocked.Increment(ref ms));
    }
}
