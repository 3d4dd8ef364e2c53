/*
 * Starts real servers with one setting changed and checks over HTTP, or on disk, what that setting
 * decides. The nested Server helper owns a temporary folder, a host and an HTTP client; a test
 * passes a callback that alters the options, signs up a guest for a token and then sends the call
 * under test. Disposing the helper stops the host before its folder is removed. The file-mode
 * tests are skipped on Windows, and one of them opens the storage directly without a host.
 */
using System.Text;
using System.Text.Json;
using Orvane.Server.Identity;

namespace Orvane.Server.Tests.Hosting;

/// <summary>What a server's configuration decides: entity-token verification, the addresses it hands out, its files.</summary>
public class ConfigurationTests
{
    /// <summary>
    /// Each instance has its own folder named by a fresh GUID, so tests share no database and may
    /// run side by side.
    /// </summary>
    private sealed class Server : IAsyncDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "orvane-config-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Null until StartAsync has started the host; SendAsync and DisposeAsync both rely on it
        /// being set.
        /// </summary>
        public OrvaneServerHost Host = null!;
        public readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };

        public static async Task<Server> StartAsync(Action<OrvaneServerOptions>? configure = null)
        {
            var server = new Server();
            var options = new OrvaneServerOptions
            {
                Port = 0, SqlitePath = Path.Combine(server.Dir, "server.db"), TokenSecret = ServerFixture.Secret, Seed = false,
                SignUpsPerAddressPerHour = 0,
            };
            // Runs after the defaults are filled in and before the host starts, so a test can
            // override any of them.
            configure?.Invoke(options);
            server.Host = await OrvaneServerHost.StartAsync(options);
            return server;
        }

        /// <summary>
        /// Returns the status and body without throwing on an error status, so tests can inspect
        /// refusals. The host argument changes only the Host header; the connection still goes to
        /// the server's own address.
        /// </summary>
        public async Task<(int Status, JsonElement Root)> SendAsync(HttpMethod method, string path, string? token = null, object? body = null,
            string? host = null)
        {
            using var request = new HttpRequestMessage(method, Host.ApiBaseUrl + path);
            request.Headers.Add("Publishable-Key", ServerFixture.Key);
            if (token != null) request.Headers.Add(Caller.AnonymousHeader, token);
            if (host != null) request.Headers.Host = host;
            if (body != null) request.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
            using var response = await Http.SendAsync(request);
            string text = await response.Content.ReadAsStringAsync();
            // A body that is not a JSON object, such as the bare token from a sign-up, is wrapped
            // as a JSON string so callers get one type. Clone detaches the element from its
            // JsonDocument.
            if (!text.StartsWith('{')) return ((int)response.StatusCode, JsonDocument.Parse(JsonSerializer.Serialize(text)).RootElement.Clone());
            return ((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
        }

        /// <summary>
        /// Expects the plain-text token. If the sign-up is refused, the root is an object and
        /// GetString throws, which fails the test at this point.
        /// </summary>
        public async Task<string> SignUpAsync() =>
            (await SendAsync(HttpMethod.Post, "/signup/anonymous", body: new { bundle_id = "b", device_id = "d" })).Root.GetString()!;

        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            await Host.StopAsync();
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Accepts tokens by prefix and returns null for the rest. "partner-ok:" is 11 characters long,
    /// so "partner-ok:7" becomes "acct-7".
    /// </summary>
    private sealed class PartnerVerifier : IEntityTokenVerifier
    {
        public Task<string?> VerifyAsync(string entityToken, CancellationToken cancel) =>
            Task.FromResult(entityToken.StartsWith("partner-ok:", StringComparison.Ordinal) ? "acct-" + entityToken[11..] : null);
    }

    /// <summary>
    /// The two defaults differ on purpose of use: options built in code carry the local verifier,
    /// while options parsed from arguments carry none.
    /// </summary>
    [Fact]
    public void The_stand_alone_server_starts_without_the_local_entity_token_verifier()
    {
        Assert.Null(Program.ParseArguments([], _ => null).EntityTokenVerifier);
        Assert.IsType<LocalEntityTokenVerifier>(new OrvaneServerOptions().EntityTokenVerifier);
    }

    /// <summary>
    /// Three outcomes are kept apart: no verifier gives 501, a verifier that returns an account
    /// gives 200, and one that returns null gives 401.
    /// </summary>
    [Theory]
    [InlineData("none", "anything", 501, 1177)]
    [InlineData("partner", "partner-ok:7", 200, 200)]
    [InlineData("partner", "forged", 401, 1335)]
    public async Task Entity_token_sign_in_needs_a_configured_verifier(string verifier, string entityToken, int status, int code)
    {
        await using var server = await Server.StartAsync(o => o.EntityTokenVerifier = verifier == "partner" ? new PartnerVerifier() : null);
        var (http, root) = await server.SendAsync(HttpMethod.Post, "/signup/entity_token", await server.SignUpAsync(), new { id = entityToken });
        Assert.Equal(status, http);
        // Failures carry "errorCode" while successes carry "code", so whichever is present is
        // compared.
        Assert.Equal(code, root.TryGetProperty("errorCode", out var e) ? e.GetInt32() : root.GetProperty("code").GetInt32());
    }

    /// <summary>
    /// With no public address the loopback names are accepted; with one, its host name is accepted
    /// too and other names still get 400 with error 1071.
    /// </summary>
    [Theory]
    [InlineData(null, "evil.example", 400)]
    [InlineData(null, "localhost", 200)]
    [InlineData(null, "127.0.0.1", 200)]
    [InlineData(null, "[::1]", 200)]
    [InlineData("https://game.example.com/", "game.example.com", 200)]
    [InlineData("https://game.example.com/", "other.example.com", 400)]
    public async Task A_loopback_server_answers_only_its_own_host_names(string? publicUrl, string hostName, int status)
    {
        await using var server = await Server.StartAsync(o => o.PublicBaseAddress = publicUrl is null ? null : new Uri(publicUrl));
        string token = await server.SignUpAsync();
        // The real port is appended, as a client would send it, so only the name decides the
        // result.
        var (http, root) = await server.SendAsync(HttpMethod.Get, "/client/players/get_state", token, host: hostName + ":" + server.Host.BaseAddress.Port);
        Assert.Equal(status, http);
        if (status == 400) Assert.Equal(1071, root.GetProperty("errorCode").GetInt32());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("https://game.example.com/")]
    public async Task Handed_out_addresses_come_from_the_public_base_not_the_request_host(string? publicUrl)
    {
        await using var server = await Server.StartAsync(o => o.PublicBaseAddress = publicUrl is null ? null : new Uri(publicUrl));
        string token = await server.SignUpAsync();
        string me = ServerFixture.PlayerIdOf(token);
        // "localhost:1" is an accepted name with a port the server does not use, so an address
        // built from the request header would show up as wrong.
        var (_, root) = await server.SendAsync(HttpMethod.Get, "/client/players/" + me + "/profile", token, host: "localhost:1");
        string expected = (publicUrl?.TrimEnd('/') ?? server.Host.BaseAddress.ToString().TrimEnd('/')) + "/api/v1/users/" + me + "/avatar.png";
        Assert.Equal(expected, root.GetProperty("data").GetProperty("player_profile").GetProperty("profile_image_url").GetString());
    }

    /// <summary>
    /// The attribute satisfies the platform analyzer for the Unix-only file calls; Skip.If is what
    /// prevents them from running on Windows.
    /// </summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_database_and_its_side_files_are_readable_by_their_owner_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX file modes");
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        string db;
        // The checks stay inside this block because SQLite normally removes the -wal and -shm
        // files when the last connection closes. The sign-up first makes sure something has been
        // written.
        await using (var server = await Server.StartAsync())
        {
            await server.SignUpAsync();
            db = Path.Combine(server.Dir, "server.db");
            foreach (var file in new[] { db, db + "-wal", db + "-shm" })
            {
                Assert.True(File.Exists(file), file);
                Assert.Equal(ownerOnly, File.GetUnixFileMode(file));
            }
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task An_existing_database_readable_by_others_is_narrowed_to_its_owner()
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX file modes");
        string dir = Path.Combine(Path.GetTempPath(), "orvane-narrow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, "server.db");
        File.WriteAllBytes(db, []);
        // Sets mode 644 explicitly, so the starting point does not depend on the umask of the test
        // run.
        File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        try
        {
            // Opening and closing the storage is enough to narrow the file to 600. An empty file
            // counts as a valid empty SQLite database, so opening it succeeds.
            await using (new Orvane.Server.Storage.SqliteOrvaneStorage(db)) { }
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
