/*
 * Takes one new PostgreSQL schema through an operator's work: migrate it, start a server on it,
 * register an app while that server runs, and sign up with the new key. The commands and the
 * server find the same schema through the shared environment variables, and migrate and the server
 * also share a key ring folder. The steps depend on their order, and the schema is dropped at the
 * end even if one fails.
 */
using System.Text;
using System.Text.RegularExpressions;
using Tavrin.TestSupport;

namespace Orvane.Server.Tests.Operations;

/// <summary>The operator's commands on PostgreSQL (the one ./run-tests starts): migrate, apps add on a running server, backup refused.</summary>
public class PostgresCommandsTests
{
    [SkippableFact]
    public async Task Migrate_and_apps_add_act_on_the_schema_a_running_server_uses_and_backup_points_at_pg_dump()
    {
        // This has to come before the connection string is used, since the code below takes it as
        // not null.
        Requires.That(Requires.PostgresConnectionString != null, PostgresServerFixture.Missing);
        // A random name keeps runs on a shared database apart, and the "a new database" text
        // expected from migrate relies on the schema being unused.
        string schema = "t_" + Guid.NewGuid().ToString("N");
        var env = new Dictionary<string, string> { ["ORVANE_POSTGRES"] = Requires.PostgresConnectionString!, ["ORVANE_POSTGRES_SCHEMA"] = schema };
        string dir = Path.Combine(Path.GetTempPath(), "orvane-pgops-" + Guid.NewGuid().ToString("N"));
        try
        {
            var migrate = ServerCli.Run(["migrate", "--key-ring", Path.Combine(dir, "keys")], env);
            Assert.True(migrate.Exit == 0, migrate.All);
            Assert.Matches(@"Schema version \d+ \(storage postgres; a new database\)\.", migrate.Stdout);
            // Looks for the connection string's keyword, in any case, so a printed connection
            // string that has one is caught.
            Assert.DoesNotContain("Password", migrate.All, StringComparison.OrdinalIgnoreCase);

            await using var server = await ServerProcess.StartAsync(["--key-ring", Path.Combine(dir, "keys"), "--no-seed"], env);
            Assert.True(server.ApiBase != null, server.Errors);
            var add = ServerCli.Run(["apps", "add", "pk_pg_sample", "PG Sample"], env);
            Assert.True(add.Exit == 0, add.All);

            using var http = new HttpClient();
            using var request = new HttpRequestMessage(HttpMethod.Post, server.ApiBase + "/signup/anonymous")
            {
                Content = new StringContent("{\"bundle_id\":\"b\",\"device_id\":\"d\"}", Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("Publishable-Key", "pk_pg_sample");
            using var signUp = await http.SendAsync(request);
            Assert.True(signUp.IsSuccessStatusCode, await signUp.Content.ReadAsStringAsync());
            // The probe lives at the server's root, so the API prefix is cut from the end of the
            // base address.
            using var ready = await http.GetAsync(Regex.Replace(server.ApiBase!, "/api/v1$", "") + "/readyz");
            Assert.Equal(200, (int)ready.StatusCode);

            var backup = ServerCli.Run(["backup", "--to", Path.Combine(dir, "copy.db")], env);
            Assert.Equal(1, backup.Exit);
            Assert.Contains("pg_dump --format=custom --schema=" + schema, backup.Stderr);
        }
        finally
        {
            // The server is declared inside the try block, so it has already been disposed when
            // the schema is dropped.
            await PostgresServerFixture.DropSchemaAsync(schema);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
