using System.Diagnostics;

namespace Orvane.ServerFaults;

/// <summary>
/// Load and faults over loopback: many clients report scores to the stand-alone server for a fixed time while
/// the server (and PostgreSQL) are killed with kill -9 and started again; every report is re-sent with its id
/// until it is acknowledged, as the game's score cache does. At the end every acknowledged report id must be
/// stored exactly once and the board must hold each player's best stored score.
/// Usage: dotnet run -c Release --project bench/server-faults [--clients 200] [--seconds 30] [--kills 3]
///        [--sqlite-only | --postgres-only]. Exit code 0 when nothing was lost, doubled or out of step.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        int clients = Arg(args, "--clients", 200);
        int seconds = Arg(args, "--seconds", 30);
        int kills = Arg(args, "--kills", 3);
        string secret = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        Console.WriteLine($"Orvane server faults: {clients} clients for {seconds} s, {kills} kills per storage, {Environment.ProcessorCount} cores");
        var outcomes = new List<FaultRunOutcome>();

        if (!args.Contains("--postgres-only"))
        {
            string dir = Path.Combine(Path.GetTempPath(), "orvane-faults-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            string db = Path.Combine(dir, "server.db");
            try
            {
                using var server = new ServerProcess(FreePort(), ["--db", db], secret);
                var faults = Enumerable.Range(0, kills).Select(_ => new Fault("server", server.Kill, () => server.StartAsync())).ToList();
                outcomes.Add(await new FaultRun("SQLite", server, clients, seconds, faults).RunAsync(() => BoardCheck.SqliteAsync(db)));
            }
            finally
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        if (!args.Contains("--sqlite-only"))
        {
            using var cluster = PostgresCluster.Create();
            if (cluster == null) Console.WriteLine("PostgreSQL: not run (no PostgreSQL installed under /usr/lib/postgresql)");
            else
            {
                string dir = Path.Combine(Path.GetTempPath(), "orvane-faults-" + Guid.NewGuid().ToString("N"));
                try
                {
                    using var server = new ServerProcess(FreePort(), ["--db", Path.Combine(dir, "unused.db"), "--postgres", cluster.ConnectionString], secret);
                    // Server and database take turns being killed; while the database is down the server answers 503.
                    var faults = Enumerable.Range(0, kills).Select(i => i % 2 == 0
                        ? new Fault("server", server.Kill, () => server.StartAsync())
                        : new Fault("PostgreSQL", cluster.Kill, () => { cluster.Restart(); return Task.CompletedTask; })).ToList();
                    outcomes.Add(await new FaultRun("PostgreSQL", server, clients, seconds, faults)
                        .RunAsync(() => BoardCheck.PostgresAsync(cluster.ConnectionString)));
                }
                finally
                {
                    try { Directory.Delete(dir, true); } catch (IOException) { }
                }
            }
        }

        Console.WriteLine();
        foreach (var o in outcomes) Console.WriteLine(o);
        return outcomes.All(o => o.Sound) ? 0 : 1;
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) && v > 0 ? v : fallback;
    }
}
