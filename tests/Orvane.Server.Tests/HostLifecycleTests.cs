/*
 * Checks that an in-process host keeps its state across restarts, and that command-line arguments
 * and environment values become the right options. The host tests start servers on a throwaway
 * SQLite folder, dispose them, and start others on the same or a sibling database to see what was
 * stored and what stays separate. Their order matters: a host is disposed before its successor
 * starts, and the SQLite pools are cleared before the folder is deleted. The argument tests start
 * no server; they call Program.ParseArguments with a fake environment lookup and read the options
 * it returns.
 */
using System.Reflection;
using Orvane.Server;
using Orvane.Server.Storage;

namespace Orvane.Server.Tests;

/// <summary>Starting, stopping and restarting the host, and reading its start-up arguments.</summary>
public class HostLifecycleTests
{
    /// <summary>
    /// Both hosts get the same options object, so the second finds the first one's database. No
    /// TokenSecret is configured, which leaves the stored "token_secret" setting as the link that
    /// lets a token outlive its host.
    /// </summary>
    [Fact]
    public async Task Tokens_survive_a_restart_and_the_stored_secret_is_not_kept_in_the_clear()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvane-host-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the operating system choose a free port, so parallel tests do not collide;
        // the real number is read back from BaseAddress.
        var options = new OrvaneServerOptions { Port = 0, SqlitePath = Path.Combine(dir, "server.db") };
        try
        {
            string token;
            Uri firstAddress;
            // The block disposes the first host before the second one opens the same file.
            await using (var host = await OrvaneServerHost.StartAsync(options))
            {
                firstAddress = host.BaseAddress;
                Assert.Equal("127.0.0.1", host.BaseAddress.Host);
                Assert.NotEqual(0, host.BaseAddress.Port);
                token = host.Tokens.Issue("someone", anonymous: true);
                string stored = (await host.Storage.GetSettingAsync("token_secret"))!;
                // A protected blob, much longer than 32 bytes and not the key itself.
                Assert.True(Convert.FromBase64String(stored.Replace('-', '+').Replace('_', '/') + new string('=', (4 - stored.Length % 4) % 4)).Length > 64);
                Assert.Equal(40, await host.Storage.CountPlayersAsync());
            }
            await using (var again = await OrvaneServerHost.StartAsync(options))
            {
                // Verify succeeds only if this host signs with the secret the first host stored.
                Assert.Equal("someone", again.Tokens.Verify(token).UserId);
                Assert.Equal(40, await again.Storage.CountPlayersAsync()); // seeded once only
                using var http = new HttpClient();
                using var request = new HttpRequestMessage(HttpMethod.Post, again.ApiBaseUrl + "/signup/anonymous")
                {
                    Content = new StringContent("{ \"bundle_id\": \"b\", \"device_id\": \"d\" }"),
                };
                request.Headers.Add("Publishable-Key", OrvaneServerOptions.DefaultAnonymousPublishableKey);
                using var response = await http.SendAsync(request);
                Assert.True(again.Tokens.Verify(await response.Content.ReadAsStringAsync()).Anonymous);
            }
            // Stopped means stopped: nothing listens on the first address any more.
            using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            // ThrowsAnyAsync also accepts types derived from HttpRequestException. The five-second
            // timeout keeps a hanging connection from stalling the run.
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => probe.GetAsync(firstAddress));
        }
        finally
        {
            // Pooled connections keep the database file open after the hosts are gone, which can
            // block deletion on some systems, so this comes before the delete.
            SqliteOrvaneStorageCleanup();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_lost_key_ring_gets_a_new_secret_that_lasts_and_the_old_tokens_stop_working()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvane-ring-" + Guid.NewGuid().ToString("N"));
        // The database path is the same on each call and only the key ring folder varies, so a
        // change in behaviour between hosts comes from the ring.
        OrvaneServerOptions Options(string ring) => new()
        {
            Port = 0, SqlitePath = Path.Combine(dir, "server.db"), KeyRingDirectory = Path.Combine(dir, ring), Seed = false,
        };
        try
        {
            string old;
            // The await using covers just this one statement, so the first host is already
            // disposed when the second starts.
            await using (var first = await OrvaneServerHost.StartAsync(Options("ring-1"))) old = first.Tokens.Issue("p", anonymous: false);
            string fresh;
            await using (var second = await OrvaneServerHost.StartAsync(Options("ring-2")))
            {
                fresh = second.Tokens.Issue("p", anonymous: false);
                // The old token was signed under the secret protected by ring-1, which ring-2
                // cannot open, so it is refused with 1326 instead of stopping the host from
                // starting.
                Assert.Equal(1326, Assert.Throws<Orvane.Server.Wire.ApiException>(() => second.Tokens.Verify(old)).ErrorCode);
            }
            // Starting once more on ring-2 shows that the replacement secret was stored; one held
            // only in memory would make the fresh token fail here.
            await using var third = await OrvaneServerHost.StartAsync(Options("ring-2"));
            Assert.Equal("p", third.Tokens.Verify(fresh).UserId);
        }
        finally
        {
            SqliteOrvaneStorageCleanup();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Both hosts run in one process with the same token secret, and their storages report equal
    /// hash codes. Anything that told hosts apart by that hash code would let host B accept host
    /// A's key.
    /// </summary>
    [Fact]
    public async Task A_key_registered_on_one_host_opens_no_other_host_even_when_their_storages_share_a_hash_code()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvane-keys-" + Guid.NewGuid().ToString("N"));
        await using var storeA = new SqliteOrvaneStorage(Path.Combine(dir, "a.db"));
        await using var storeB = new SqliteOrvaneStorage(Path.Combine(dir, "b.db"));
        // Calling this without keys gives an empty list, so "only-on-a" is configured for host A
        // alone.
        OrvaneServerOptions Options(IOrvaneStorage store, params string[] keys) => new()
        {
            Port = 0, Storage = SameHashStorage.Wrap(store), TokenSecret = ServerFixture.Secret, Seed = false, PublishableKeys = [.. keys],
        };
        try
        {
            await using var hostA = await OrvaneServerHost.StartAsync(Options(storeA, "only-on-a"));
            await using var hostB = await OrvaneServerHost.StartAsync(Options(storeB));
            using var http = new HttpClient();
            // Sends the key but no player token, so both hosts refuse the call and the error code
            // shows which check stopped it. ToString gives the same text whether the code arrives
            // as a JSON number or a string.
            async Task<string> ErrorCodeAsync(OrvaneServerHost host)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, host.ApiBaseUrl + "/client/players/get_state");
                request.Headers.Add("Publishable-Key", "only-on-a");
                using var response = await http.SendAsync(request);
                using var doc = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                return doc.RootElement.GetProperty("errorCode").ToString();
            }
            Assert.Equal("1074", await ErrorCodeAsync(hostA)); // the key passes; the missing token is what fails
            Assert.Equal("1004", await ErrorCodeAsync(hostB)); // unknown to this host's storage
        }
        finally
        {
            SqliteOrvaneStorageCleanup();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Passes every call to a real storage but answers one hash code for all instances.</summary>
    public class SameHashStorage : DispatchProxy
    {
        private IOrvaneStorage target = null!;

        /// <summary>
        /// DispatchProxy creates the instance through its parameterless constructor, so the target
        /// can only be set afterwards; a call made before that would have nothing to forward to.
        /// </summary>
        public static IOrvaneStorage Wrap(IOrvaneStorage target)
        {
            var proxy = Create<IOrvaneStorage, SameHashStorage>();
            ((SameHashStorage)(object)proxy).target = target;
            return proxy;
        }

        protected override object? Invoke(MethodInfo? method, object?[]? args) => method!.Invoke(target, args);

        /// <summary>
        /// GetHashCode is not a member of the storage interface, so it does not pass through Invoke
        /// and this override answers directly.
        /// </summary>
        public override int GetHashCode() => 1;
    }

    /// <summary>
    /// Clears the pools of the whole process, not just those of one test's database.
    /// </summary>
    private static void SqliteOrvaneStorageCleanup() => Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

    [Theory]
    [InlineData(new string[0], null, 5780, null)]
    [InlineData(new[] { "--port", "6001" }, null, 6001, null)]
    [InlineData(new string[0], "6002", 6002, null)]
    [InlineData(new[] { "--port", "6003" }, "6002", 6003, null)]
    [InlineData(new[] { "--port", "http" }, null, 0, "port")]
    [InlineData(new[] { "--port" }, null, 0, "needs a value")]
    [InlineData(new[] { "--colour" }, null, 0, "Unknown argument")]
    [InlineData(new[] { "--listen", "localhost" }, null, 0, "IP address")]
    [InlineData(new[] { "--listen", "0.0.0.0" }, null, 0, "--public-url")]
    [InlineData(new[] { "--listen", "0.0.0.0", "--public-url", "https://game.example.com/path" }, null, 0, "without a path")]
    [InlineData(new[] { "--listen", "0.0.0.0", "--public-url", "https://game.example.com" }, null, 5780, null)]
    [InlineData(new[] { "--max-score", "no-number" }, null, 0, "BOARD=N")]
    [InlineData(new[] { "--signup-limit", "-1" }, null, 0, "sign-up limit")]
    [InlineData(new[] { "--sqlite-sync", "off" }, null, 0, "full or normal")]
    public void Arguments_and_environment_choose_the_port(string[] args, string? envPort, int port, string? error)
    {
        // Answers for ORVANE_PORT only, so variables set on the test machine cannot change the
        // outcome.
        Func<string, string?> env = name => name == "ORVANE_PORT" ? envPort : null;
        if (error != null)
        {
            var e = Assert.Throws<ArgumentException>(() => Program.ParseArguments(args, env));
            Assert.Contains(error, e.Message);
            return;
        }
        var options = Program.ParseArguments(args, env);
        Assert.Equal(port, options.Port);
    }

    /// <summary>
    /// A repeated "--max-score" adds one board each time instead of replacing the last, and its
    /// number may use an exponent: 5e5 is read as 500000. The public URL comes from the environment
    /// here, and setting it leaves the listen address on loopback.
    /// </summary>
    [Fact]
    public void Limits_and_board_maximums_come_from_the_arguments()
    {
        var options = Program.ParseArguments(["--signup-limit", "4", "--max-score", "Other.board=250", "--max-score", "Tavrin.bestScores=5e5"],
            name => name == "ORVANE_PUBLIC_URL" ? "https://game.example.com" : null);
        Assert.Equal(4, options.SignUpsPerAddressPerHour);
        Assert.Equal(250, options.MaxScores["Other.board"]);
        Assert.Equal(5e5, options.MaxScores["Tavrin.bestScores"]);
        Assert.Equal(new Uri("https://game.example.com/"), options.PublicBaseAddress);
        Assert.Equal("127.0.0.1", options.ListenAddress);
    }

    [Fact]
    public void Storage_settings_come_from_the_arguments_or_the_environment()
    {
        var defaults = Program.ParseArguments([], _ => null);
        // The casts give the null literals a type, so both tuples compare as the same tuple type.
        Assert.Equal((SqliteSync.Full, (string?)null, (string?)null), (defaults.SqliteSynchronous, defaults.PostgresSchema, defaults.KeyRingDirectory));
        // The upper-case NORMAL shows that the sync mode is read without regard to case.
        var fromArgs = Program.ParseArguments(["--sqlite-sync", "NORMAL", "--postgres-schema", "game_a", "--key-ring", "/srv/keys"], _ => null);
        Assert.Equal((SqliteSync.Normal, "game_a", "/srv/keys"), (fromArgs.SqliteSynchronous, fromArgs.PostgresSchema, fromArgs.KeyRingDirectory));
        var env = new Dictionary<string, string> { ["ORVANE_SQLITE_SYNC"] = "normal", ["ORVANE_POSTGRES_SCHEMA"] = "game_b", ["ORVANE_KEY_RING"] = "/k" };
        // GetValueOrDefault returns null for a name not in the dictionary, just as an unset
        // variable would.
        var fromEnv = Program.ParseArguments(["--postgres-schema", "game_c"], name => env.GetValueOrDefault(name));
        // An argument wins over the environment.
        Assert.Equal((SqliteSync.Normal, "game_c", "/k"), (fromEnv.SqliteSynchronous, fromEnv.PostgresSchema, fromEnv.KeyRingDirectory));
    }
}
