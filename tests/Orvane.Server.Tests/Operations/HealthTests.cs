/*
 * Runs a host over real SQLite storage wrapped in a proxy, and checks that /healthz stays at 200
 * while /readyz reports whether the storage can be used. The proxy forwards calls to the storage
 * except for two that it can spoil, each governed by a flag the test flips while the server runs.
 * Every change of flag is followed by a wait longer than the time a probe's answer is kept, or the
 * old answer would be seen.
 */
using System.Reflection;
using System.Text.Json;
using Orvane.Server.Storage;

namespace Orvane.Server.Tests.Operations;

/// <summary>The probes a service manager or a balancer asks: no key, no token, no rate limit, and honest about the storage.</summary>
public class HealthTests
{
    /// <summary>The real storage, except that it can be made to fail its schema read or to need a later schema.</summary>
    public class TroubledStorage : DispatchProxy
    {
        /// <summary>
        /// DispatchProxy creates the instance itself through a parameterless constructor, so the
        /// target can only be set afterwards, in Wrap.
        /// </summary>
        private IOrvaneStorage target = null!;
        /// <summary>
        /// The flags are volatile because the test sets them while the server's threads read them.
        /// </summary>
        public volatile bool Unreachable;
        public volatile bool Behind;

        public static (IOrvaneStorage Storage, TroubledStorage Control) Wrap(IOrvaneStorage target)
        {
            var proxy = Create<IOrvaneStorage, TroubledStorage>();
            // The created object both implements the interface and derives from TroubledStorage,
            // so the two returned values are one object seen through two types.
            var control = (TroubledStorage)(object)proxy;
            control.target = target;
            return (proxy, control);
        }

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            // A failed task is returned instead of an exception being thrown, so the error
            // surfaces when the caller awaits, as it would from a real asynchronous read.
            if (method!.Name == nameof(IOrvaneStorage.GetSchemaVersionAsync) && Unreachable)
                return Task.FromException<int>(new System.Net.Sockets.SocketException(111));
            // A property read reaches the proxy as a call to its getter, hence the "get_" prefix.
            // Asking for one step more than the storage has makes an up-to-date schema look old.
            if (method.Name == "get_" + nameof(IOrvaneStorage.LatestSchemaVersion) && Behind) return target.LatestSchemaVersion + 1;
            return method.Invoke(target, args);
        }
    }

    [Fact]
    public async Task Healthz_and_readyz_answer_without_key_or_token_past_the_rate_limit_and_readyz_follows_the_storage()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvane-health-" + Guid.NewGuid().ToString("N"));
        var sqlite = new SqliteOrvaneStorage(Path.Combine(dir, "server.db"));
        var (storage, control) = TroubledStorage.Wrap(sqlite);
        var host = await OrvaneServerHost.StartAsync(new OrvaneServerOptions
        {
            Port = 0, Storage = storage, TokenSecret = ServerFixture.Secret, Seed = false, RateLimitPerMinute = 1, SignUpsPerAddressPerHour = 1,
        });
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        try
        {
            async Task<(int Status, JsonElement Body)> GetAsync(string path)
            {
                using var r = await http.GetAsync(path);
                Assert.Equal("no-store", r.Headers.CacheControl?.ToString());
                return ((int)r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone());
            }

            // Five rounds make ten requests from one address against a limit of one a minute, so a
            // probe that counted towards the limit would be refused.
            for (int i = 0; i < 5; i++)
            {
                Assert.Equal(200, (await GetAsync("/healthz")).Status);
                var ready = await GetAsync("/readyz");
                Assert.Equal(200, ready.Status);
                Assert.Equal("ready", ready.Body.GetProperty("status").GetString());
                Assert.Equal(sqlite.LatestSchemaVersion, ready.Body.GetProperty("schema_version").GetInt32());
            }

            // A probe's answer is kept for a second; after that each trouble shows, and then its end.
            foreach (var (trouble, reason) in new (Action<bool>, string)[]
                     {
                         (on => control.Unreachable = on, "the storage is not reachable"),
                         (on => control.Behind = on, "the schema is at step " + sqlite.LatestSchemaVersion + ", this server needs " + (sqlite.LatestSchemaVersion + 1)),
                     })
            {
                trouble(true);
                await Task.Delay(1100);
                var down = await GetAsync("/readyz");
                Assert.Equal(503, down.Status);
                Assert.Equal("not ready", down.Body.GetProperty("status").GetString());
                // With a latest step of 7, the second reason would read "the schema is at step 7,
                // this server needs 8".
                Assert.Equal(reason, down.Body.GetProperty("reason").GetString());
                Assert.Equal(200, (await GetAsync("/healthz")).Status);
                trouble(false);
                await Task.Delay(1100);
                Assert.Equal(200, (await GetAsync("/readyz")).Status);
            }
        }
        finally
        {
            // The host stops first because it still uses the storage; the database's folder goes
            // last, once both have let go of it.
            await host.StopAsync();
            await sqlite.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
