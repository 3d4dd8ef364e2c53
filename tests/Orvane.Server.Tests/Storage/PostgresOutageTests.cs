/*
 * The server under test reaches PostgreSQL through a local TCP relay, so the test can take the
 * database away without stopping it. One test drives it all: it signs a player up while the relay
 * runs, cuts the relay, checks the answers to three calls, then starts the relay again and polls
 * until a read succeeds. The token from that first sign-up is used by the later calls, so it must
 * be fetched before the cut.
 */
using System.Text.Json;
using Npgsql;
using Tavrin.TestSupport;

namespace Orvane.Server.Tests.Storage;

/// <summary>A server whose PostgreSQL goes away answers "try again" (503 with a retry hint), and recovers when it returns.</summary>
public class PostgresOutageTests
{
    [SkippableFact]
    public async Task While_PostgreSQL_is_unreachable_calls_get_503_with_a_retry_hint_and_work_again_after()
    {
        Requires.That(Requires.PostgresConnectionString != null, PostgresServerFixture.Missing);
        var real = new NpgsqlConnectionStringBuilder(Requires.PostgresConnectionString);
        await using var relay = new TcpForwarder(real.Port);
        relay.Start();
        // The user, password and database stay those of the real connection string; only the route
        // changes. The timeout bounds each attempt to open a connection to 5 seconds, well below
        // the 60 seconds the HTTP client waits.
        var through = new NpgsqlConnectionStringBuilder(real.ConnectionString) { Host = "127.0.0.1", Port = relay.Port, Timeout = 5 };
        string schema = "t_" + Guid.NewGuid().ToString("N");
        var options = new OrvaneServerOptions
        {
            Port = 0, PostgresConnectionString = through.ConnectionString, PostgresSchema = schema, TokenSecret = ServerFixture.Secret,
            Seed = false, SignUpsPerAddressPerHour = 0,
            // Plain reports, which reach the storage: a verified board would refuse them before.
            VerifiedBoards = [],
            KeyRingDirectory = Path.Combine(Path.GetTempPath(), "orvane-outage-" + Guid.NewGuid().ToString("N")),
        };
        var host = await OrvaneServerHost.StartAsync(options);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        // An error status does not throw here: SendAsync returns the response whatever its code,
        // so the caller can assert on a 503.
        async Task<(int Status, JsonElement Root, string? RetryAfter)> CallAsync(string method, string path, string? token, string? body = null)
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), host.ApiBaseUrl + path);
            request.Headers.Add("Publishable-Key", ServerFixture.Key);
            if (token != null) request.Headers.Add("Anonymous-Authorization", token);
            if (body != null) request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            using var response = await http.SendAsync(request);
            string text = await response.Content.ReadAsStringAsync();
            // A body that is not a JSON object is wrapped as a JSON string, so a bare token abc
            // comes out of GetString() as abc. The clone keeps the element usable apart from its
            // document.
            var root = text.StartsWith('{') ? JsonDocument.Parse(text).RootElement.Clone() : JsonDocument.Parse(JsonSerializer.Serialize(text)).RootElement.Clone();
            return ((int)response.StatusCode, root, response.Headers.RetryAfter?.ToString());
        }
        try
        {
            var signUp = await CallAsync("POST", "/signup/anonymous", null, "{}");
            Assert.Equal(200, signUp.Status);
            string token = signUp.Root.GetString()!;

            await relay.CutAsync();
            foreach (var (method, path, body) in new[]
            {
                ("GET", "/client/players/get_state", (string?)null),
                ("POST", "/client/leaderboards/Tavrin.bestScores/report_score", "{\"id\":\"r1\",\"score\":10}"),
                ("POST", "/signup/anonymous", "{}"),
            })
            {
                var down = await CallAsync(method, path, path.StartsWith("/signup") ? null : token, body);
                Assert.True(down.Status == 503, path + ": " + down.Root);
                // The error code, the status text and the delay are fixed values that clients can
                // read from the body, and the Retry-After header must carry the same 5 seconds.
                Assert.Equal(1123, down.Root.GetProperty("errorCode").GetInt32());
                Assert.Equal("ServiceUnavailable", down.Root.GetProperty("status").GetString());
                Assert.Equal(5, down.Root.GetProperty("retryAfterSeconds").GetInt32());
                Assert.Equal("5", down.RetryAfter);
                // The error must not carry the connection's password. Without a password in the
                // connection string, the fallback text takes its place as the search term.
                Assert.DoesNotContain(through.Password ?? "no password", down.Root.ToString());
            }

            relay.Start();
            // The pool drops its cut connections as it meets them; the service is back within a few calls.
            int status = 0;
            // Up to 20 calls with 250 ms after each failure, so the pauses add up to 5 seconds at
            // most. Failures in between are tolerated, and only the last status is asserted.
            for (int i = 0; i < 20 && status != 200; i++)
            {
                status = (await CallAsync("GET", "/client/players/get_state", token)).Status;
                if (status != 200) await Task.Delay(250);
            }
            Assert.Equal(200, status);
        }
        finally
        {
            // The server stops first, so that it no longer uses the schema or the key directory
            // when they are removed.
            await host.StopAsync();
            await PostgresServerFixture.DropSchemaAsync(schema);
            try { Directory.Delete(options.KeyRingDirectory, true); } catch (IOException) { }
        }
    }
}
