using System.Diagnostics;
using System.Security.Cryptography;
using Orvane.Server.Identity;
using Orvane.Server.Storage;

namespace Orvane.ServerLoad;

/// <summary>
/// Load run for the two calls every match makes, report_score and find_opponent, against a board of
/// 100,000 players, with the server in a process of its own. In the same run: a bare Kestrel endpoint and
/// a raw one-commit-per-write loop on the same database, so every figure comes with the floor it is
/// measured against. Bounded: fixed request counts, fixed open-loop durations, a time cap per phase.
/// A fresh server process runs its first seconds on quickly compiled code until the runtime has recompiled its hot
/// paths: its first closed round cost about twice the server CPU per call of later ones. That round is still run
/// and printed (the "cold" figures) but kept out of the means; --cold-rounds 0 measures it again.
/// Usage: dotnet run -c Release --project bench/server-load [--players N] [--requests N] [--concurrency N]
///        [--rounds N] [--cold-rounds N] [--tokens N] [--open-seconds N] [--open-warmup N] [--open-load F | --rate N]
///        [--sqlite-sync full|normal|both] [--server-env NAME=VALUE ...]
///        [--postgres CONNSTRING | --postgres-only] (TAVRIN_TEST_POSTGRES also turns PostgreSQL on).
/// </summary>
public static class Program
{
    private const string Board = "Tavrin.bestScores";

    private sealed record Settings(int Players, int Requests, int Concurrency, int Rounds, int Tokens, int OpenSeconds,
        double OpenLoad, double? Rate, int OpenWarmSeconds, int ColdRounds, Dictionary<string, string> ServerEnv);

    public static async Task<int> Main(string[] args)
    {
        if (args.Contains(BareServer.Flag)) return await BareServer.RunAsync();

        var s = new Settings(Arg(args, "--players", 100_000), Arg(args, "--requests", 20_000), Arg(args, "--concurrency", 32),
            Arg(args, "--rounds", 3), Arg(args, "--tokens", 5_000), Arg(args, "--open-seconds", 5),
            ArgText(args, "--open-load") is { } f && double.TryParse(f, System.Globalization.CultureInfo.InvariantCulture, out double fv) ? fv : 0.7,
            ArgText(args, "--rate") is { } r && double.TryParse(r, System.Globalization.CultureInfo.InvariantCulture, out double rv) ? rv : null,
            ArgText(args, "--open-warmup") is { } w && int.TryParse(w, out int wv) && wv >= 0 ? wv : 1,
            ArgText(args, "--cold-rounds") is { } c && int.TryParse(c, out int cv) && cv >= 0 ? cv : 1,
            ServerEnvironment(args));
        string? postgres = ArgText(args, "--postgres") ?? Environment.GetEnvironmentVariable("TAVRIN_TEST_POSTGRES");
        bool onlyPostgres = args.Contains("--postgres-only");
        var syncs = (ArgText(args, "--sqlite-sync") ?? "full") switch
        {
            "normal" => new[] { SqliteSync.Normal },
            "both" => new[] { SqliteSync.Full, SqliteSync.Normal },
            _ => new[] { SqliteSync.Full },
        };
#if DEBUG
        Console.WriteLine("warning: a Debug build; measure with -c Release");
#endif
        Console.WriteLine($"Orvane server load: {s.Players:N0} players, {s.Tokens:N0} token players, {s.Requests:N0} requests per closed-loop " +
                          $"phase x {s.Rounds} rounds (after {s.ColdRounds} cold, printed, not in the means), {s.Concurrency} in flight, open loop {s.OpenSeconds} s (after {s.OpenWarmSeconds} s unmeasured) at " +
                          (s.Rate is double rate ? $"{rate:N0}/s" : $"{s.OpenLoad:P0} of the closed-loop rate") +
                          $"; {Environment.ProcessorCount} cores; server and bare endpoint each in a process of their own" +
                          (s.ServerEnv.Count > 0 ? "; both started with " + string.Join(" ", s.ServerEnv.Select(e => e.Key + "=" + e.Value)) : ""));

        string dir = Path.Combine(Path.GetTempPath(), "orvane-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var bare = await MeasureBareAsync(s);
            if (!onlyPostgres)
                foreach (var sync in syncs)
                {
                    string db = Path.Combine(dir, "load-" + sync.ToString().ToLowerInvariant() + ".db");
                    double raw = await CommitBaseline.SqliteAsync(Path.Combine(dir, "raw-" + sync + ".db"), sync, 5_000);
                    Console.WriteLine($"raw SQLite commit (WAL, synchronous={sync.ToString().ToUpperInvariant()}): {raw:N0} tx/s, one connection");
                    string[] ids;
                    await using (var store = new SqliteOrvaneStorage(db, synchronous: sync)) ids = await SeedAsync("SQLite", store, s.Players);
                    await MeasureServerAsync("SQLite/" + sync.ToString().ToLowerInvariant(), s, ids, bare, raw, dir,
                        ["--db", db, "--sqlite-sync", sync.ToString().ToLowerInvariant()]);
                }
            if (postgres != null)
            {
                string schema = "load_" + Guid.NewGuid().ToString("N");
                var store = new PostgresOrvaneStorage(postgres, schema);
                try
                {
                    double raw = await CommitBaseline.PostgresAsync(postgres, schema + "_raw", 20_000, s.Concurrency);
                    Console.WriteLine($"raw PostgreSQL commit: {raw:N0} tx/s, {s.Concurrency} connections");
                    var ids = await SeedAsync("PostgreSQL", store, s.Players);
                    await MeasureServerAsync("PostgreSQL", s, ids, bare, raw, dir, ["--postgres", postgres, "--postgres-schema", schema]);
                }
                finally
                {
                    await store.DropSchemaAsync();
                    await store.DisposeAsync();
                    await using var rawStore = new PostgresOrvaneStorage(postgres, schema + "_raw");
                    await rawStore.DropSchemaAsync();
                }
            }
            else Console.WriteLine("PostgreSQL: not measured (no --postgres or TAVRIN_TEST_POSTGRES)");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    private static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Orvane.Server.dll");

    /// <summary>Stores the board's players; answers their ids.</summary>
    private static async Task<string[]> SeedAsync(string name, SqlOrvaneStorage store, int players)
    {
        await store.MigrateAsync();
        var setup = Stopwatch.StartNew();
        var random = new Random(11);
        await store.SeedIfEmptyAsync(Board, Enumerable.Range(0, players)
            .Select(i => (new NewPlayer("Load " + i, false, IdentityKind: "load", IdentityValue: "load-" + i, IsComputer: true),
                (double)(20 + random.Next(281))))
            .ToList());
        Console.WriteLine($"{name}: {players:N0} players stored in {setup.Elapsed.TotalSeconds:F1} s");
        return (await store.GetEntriesAsync(Board, "", 0, players)).Select(e => e.Player.Id).ToArray();
    }

    /// <summary>The bare endpoint, same load shape: the HTTP floor both databases are compared with.</summary>
    private static async Task<Dictionary<string, List<PhaseResult>>> MeasureBareAsync(Settings s)
    {
        await using var child = await ChildServer.StartAsync(Path.Combine(AppContext.BaseDirectory, "ServerLoad.dll"), [BareServer.Flag],
            new Dictionary<string, string>(s.ServerEnv));
        using var http = Client(child.Address, s.Concurrency);
        var runner = new LoadRunner(http, ["unused"], Board);
        await runner.ClosedAsync(LoadRunner.Mixed, s.Requests / 4, s.Concurrency);
        var results = new Dictionary<string, List<PhaseResult>> { [LoadRunner.Report] = [], [LoadRunner.Find] = [] };
        // Cold rounds here too, so the floor is taken the same way as the servers measured against it.
        for (int round = 0; round < s.ColdRounds + s.Rounds; round++)
            foreach (var (op, mix) in new[] { (LoadRunner.Report, LoadRunner.Reports), (LoadRunner.Find, LoadRunner.Finds) })
            {
                var r = (await runner.ClosedAsync(mix, s.Requests, s.Concurrency))[op];
                if (round >= s.ColdRounds) results[op].Add(r);
                Print("bare", (op == LoadRunner.Report ? "POST" : "GET") + " closed" + (round < s.ColdRounds ? " cold" : ""), r);
            }
        return results;
    }

    private static async Task MeasureServerAsync(string name, Settings s, string[] ids, Dictionary<string, List<PhaseResult>> bare, double raw,
        string dir, string[] storageArgs)
    {
        byte[] secret = RandomNumberGenerator.GetBytes(32);
        await using var child = await ChildServer.StartAsync(ServerDll,
            [.. storageArgs, "--port", "0", "--quiet", "--no-seed", "--rate-limit", "0", "--signup-limit", "0",
             "--key-ring", Path.Combine(dir, "keys-" + Guid.NewGuid().ToString("N"))],
            new Dictionary<string, string>(s.ServerEnv) { ["ORVANE_TOKEN_SECRET"] = Convert.ToBase64String(secret) });

        // Tokens made here with the server's secret, for players spread over the board.
        var issuer = new TokenService(secret, TimeSpan.FromDays(1));
        var tokenIds = Enumerable.Range(0, s.Tokens).Select(i => ids[(int)((long)i * 7919 % ids.Length)]).ToArray();
        var tokens = tokenIds.Select(id => issuer.Issue(id, false)).ToArray();

        using var http = Client(child.Address, s.Concurrency);
        var runner = new LoadRunner(http, tokens, Board);
        var warm = Stopwatch.StartNew();
        await runner.WarmPlayersAsync(tokenIds, s.Concurrency);
        await runner.ClosedAsync(LoadRunner.Mixed, s.Requests / 4, s.Concurrency);
        Console.WriteLine($"{name}: {tokens.Length:N0} token players warmed, and a warm-up phase, in {warm.Elapsed.TotalSeconds:F1} s");

        var closed = new Dictionary<string, List<PhaseResult>> { [LoadRunner.Report] = [], [LoadRunner.Find] = [] };
        var cold = new Dictionary<string, List<PhaseResult>> { [LoadRunner.Report] = [], [LoadRunner.Find] = [] };
        var mixed = new List<Dictionary<string, PhaseResult>>();
        for (int round = 0; round < s.ColdRounds + s.Rounds; round++)
        {
            bool isCold = round < s.ColdRounds;
            string tag = isCold ? " cold" : "";
            foreach (var (op, mix) in new[] { (LoadRunner.Report, LoadRunner.Reports), (LoadRunner.Find, LoadRunner.Finds) })
            {
                var r = (await runner.ClosedAsync(mix, s.Requests, s.Concurrency))[op];
                (isCold ? cold : closed)[op].Add(r);
                Print(name, op + " closed" + tag, r);
            }
            var m = await runner.ClosedAsync(LoadRunner.Mixed, s.Requests, s.Concurrency);
            if (!isCold) mixed.Add(m);
            Print(name, "mixed closed" + tag, m["all"], $"(report p99 {m[LoadRunner.Report].P99:F2} ms, find p99 {m[LoadRunner.Find].P99:F2} ms)");
        }

        using var openHttp = Client(child.Address, 512);
        var open = new LoadRunner(openHttp, tokens, Board);
        foreach (var (label, mix, basis) in new[]
                 {
                     (LoadRunner.Report, LoadRunner.Reports, closed[LoadRunner.Report].Average(r => r.PerSecond)),
                     (LoadRunner.Find, LoadRunner.Finds, closed[LoadRunner.Find].Average(r => r.PerSecond)),
                     ("mixed", LoadRunner.Mixed, mixed.Average(m => m["all"].PerSecond)),
                 })
        {
            double rate = s.Rate ?? Math.Max(100, Math.Round(basis * s.OpenLoad / 100) * 100);
            // The same rate, unmeasured: connections opened and both sides past their ramp-up, as in a steady stream.
            if (s.OpenWarmSeconds > 0) await open.OpenAsync(mix, rate, TimeSpan.FromSeconds(s.OpenWarmSeconds));
            var r = await open.OpenAsync(mix, rate, TimeSpan.FromSeconds(s.OpenSeconds));
            var measured = r.TryGetValue("all", out var all) ? all : r.Values.First();
            Print(name, label + " open " + rate.ToString("N0") + "/s", measured, measured.Sender);
        }

        Console.WriteLine($"--- {name} summary (closed loop, {s.Rounds} rounds: mean and min-max)");
        Summary(name, LoadRunner.Report, closed[LoadRunner.Report], bare[LoadRunner.Report], "bare POST", raw);
        Summary(name, LoadRunner.Find, closed[LoadRunner.Find], bare[LoadRunner.Find], "bare GET", null);
        if (s.ColdRounds > 0)
        {
            Console.WriteLine($"--- {name} cold rounds (the server's first {s.ColdRounds}, not in the means above)");
            Summary(name, LoadRunner.Report, cold[LoadRunner.Report], bare[LoadRunner.Report], "bare POST", raw);
            Summary(name, LoadRunner.Find, cold[LoadRunner.Find], bare[LoadRunner.Find], "bare GET", null);
        }
    }

    private static void Summary(string name, string op, List<PhaseResult> ours, List<PhaseResult> bare, string bareName, double? raw)
    {
        string Spread(IEnumerable<double> v) { var a = v.ToArray(); return $"{a.Average(),8:N0} ({a.Min():N0}-{a.Max():N0})"; }
        var p99 = ours.Select(r => r.P99).ToArray();
        Console.WriteLine($"{name,-16} {op,-14} {Spread(ours.Select(r => r.PerSecond))} req/s  p99 {p99.Min():F2}-{p99.Max():F2} ms  " +
                          $"| {bareName} {Spread(bare.Select(r => r.PerSecond))} req/s: {ours.Average(r => r.PerSecond) / bare.Average(r => r.PerSecond):F2}x" +
                          (raw is double rc ? $"  | raw commit {rc:N0} tx/s: {ours.Average(r => r.PerSecond) / rc:F2}x" : ""));
    }

    private static void Print(string name, string phase, PhaseResult r, string extra = "") =>
        Console.WriteLine($"{name,-16} {phase,-24} {r.Done,7:N0} req {r.PerSecond,9:N0} req/s  p50 {r.P50,6:F2}  p99 {r.P99,6:F2}  " +
                          $"p99.9 {r.P999,6:F2} ms  failures {r.Failures} {extra}");

    private static HttpClient Client(Uri address, int connections) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = new Uri(address.ToString().TrimEnd('/') + "/api/v1/"),
            Timeout = TimeSpan.FromSeconds(30),
        };

    /// <summary>
    /// Every --server-env NAME=VALUE, given to the server and to the bare endpoint alike (runtime knobs measured
    /// against the code as it is; the load generator keeps its own environment).
    /// </summary>
    private static Dictionary<string, string> ServerEnvironment(string[] args)
    {
        var env = new Dictionary<string, string>();
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--server-env" && args[i + 1].IndexOf('=') is int eq and > 0)
                env[args[i + 1][..eq]] = args[i + 1][(eq + 1)..];
        return env;
    }

    private static int Arg(string[] args, string name, int fallback) =>
        ArgText(args, name) is { } s && int.TryParse(s, out int v) && v > 0 ? v : fallback;

    private static string? ArgText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
