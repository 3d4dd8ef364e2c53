using System.Diagnostics;
using System.Security.Cryptography;
using Orvane.Server.Identity;
using Orvane.Server.Storage;

namespace Orvane.ServerLoad;

/// <summary>
/// Load run for the calls of a match and of the standings (report_score, find_opponent, a player's record with its
/// rank, a page of the board from a random rank) against boards of --players N (a comma list runs each size in
/// turn), with the server in a process of its own. In the same run: a bare Kestrel endpoint, a raw
/// one-commit-per-write loop on the same database, and the storage alone doing each endpoint's storage calls in this
/// process, so every figure comes with the floors it is measured against. Boards are seeded in bulk (COPY, or one
/// SQLite transaction) with scores over 0..--score-max and, with --ties N, a fifth of the players in tie groups of N.
/// Bounded: fixed request counts, fixed open-loop durations, a time cap per phase.
/// A fresh server process runs its first seconds on quickly compiled code until the runtime has recompiled its hot
/// paths: its first closed round cost about twice the server CPU per call of later ones. That round is still run
/// and printed (the "cold" figures) but kept out of the means; --cold-rounds 0 measures it again.
/// Usage: dotnet run -c Release --project bench/server-load [--players N[,N...]] [--score-max N] [--ties N]
///        [--server-dll PATH] [--requests N] [--concurrency N]
///        [--rounds N] [--cold-rounds N] [--tokens N] [--open-seconds N] [--open-warmup N] [--open-load F | --rate N]
///        [--sqlite-sync full|normal|both] [--server-env NAME=VALUE ...]
///        [--postgres CONNSTRING | --postgres-only] (TAVRIN_TEST_POSTGRES also turns PostgreSQL on).
/// </summary>
public static class Program
{
    private const string Board = "Tavrin.bestScores";
    private static readonly string[] ClosedOps = [LoadRunner.Report, LoadRunner.Find, LoadRunner.Record, LoadRunner.Page];

    private sealed record Settings(int[] Players, long ScoreMax, int Ties, int Requests, int Concurrency, int Rounds, int Tokens, int OpenSeconds,
        double OpenLoad, double? Rate, int OpenWarmSeconds, int ColdRounds, Dictionary<string, string> ServerEnv, string ServerDll);

    public static async Task<int> Main(string[] args)
    {
        if (args.Contains(BareServer.Flag)) return await BareServer.RunAsync();

        var s = new Settings(
            (ArgText(args, "--players") ?? "100000").Split(',').Select(p => int.Parse(p.Replace("_", ""), System.Globalization.CultureInfo.InvariantCulture)).ToArray(),
            ArgText(args, "--score-max") is { } sm && long.TryParse(sm, out long smv) && smv > 0 ? smv : 300,
            Arg(args, "--ties", 1),
            Arg(args, "--requests", 20_000), Arg(args, "--concurrency", 32),
            Arg(args, "--rounds", 3), Arg(args, "--tokens", 5_000), Arg(args, "--open-seconds", 5),
            ArgText(args, "--open-load") is { } f && double.TryParse(f, System.Globalization.CultureInfo.InvariantCulture, out double fv) ? fv : 0.7,
            ArgText(args, "--rate") is { } r && double.TryParse(r, System.Globalization.CultureInfo.InvariantCulture, out double rv) ? rv : null,
            ArgText(args, "--open-warmup") is { } w && int.TryParse(w, out int wv) && wv >= 0 ? wv : 1,
            ArgText(args, "--cold-rounds") is { } c && int.TryParse(c, out int cv) && cv >= 0 ? cv : 1,
            ServerEnvironment(args),
            ArgText(args, "--server-dll") ?? Path.Combine(AppContext.BaseDirectory, "Orvane.Server.dll"));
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
        Console.WriteLine($"Orvane server load: boards of {string.Join(", ", s.Players.Select(p => p.ToString("N0")))} players, " +
                          new BoardSeeder(1, s.ScoreMax, s.Ties).Describe() + $"; {s.Tokens:N0} token players, {s.Requests:N0} requests per closed-loop " +
                          $"phase x {s.Rounds} rounds (after {s.ColdRounds} cold, printed, not in the means), {s.Concurrency} in flight, open loop {s.OpenSeconds} s (after {s.OpenWarmSeconds} s unmeasured) at " +
                          (s.Rate is double rate ? $"{rate:N0}/s" : $"{s.OpenLoad:P0} of the closed-loop rate") +
                          $"; {Environment.ProcessorCount} cores; server and bare endpoint each in a process of their own; server {s.ServerDll}" +
                          (s.ServerEnv.Count > 0 ? "; both started with " + string.Join(" ", s.ServerEnv.Select(e => e.Key + "=" + e.Value)) : ""));
        Console.WriteLine("load average at start: " + LoadAverage());

        string dir = Path.Combine(Path.GetTempPath(), "orvane-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var sizes = new List<(string Name, int Players, double Find)>();
        try
        {
            await using var bareChild = await ChildServer.StartAsync(Path.Combine(AppContext.BaseDirectory, "ServerLoad.dll"), [BareServer.Flag],
                new Dictionary<string, string>(s.ServerEnv));
            using var bareHttp = Client(bareChild.Address, s.Concurrency);
            var bare = new LoadRunner(bareHttp, ["unused"], Board, ["unused"], 1000);
            await MeasureBareAsync(s, bare);
            foreach (int players in s.Players)
            {
                // The computer players' seed plays one match a player and stores them one by one: at ten million that
                // ran for more than ten minutes (a 5 GB log) before anything was measured, so it is timed up to a million.
                if (players <= VerifiedSeedTimingLimit) await VerifiedReportPhase.SeedTimingAsync(dir, players);
                else Console.WriteLine($"computer players: seeding not timed above {VerifiedSeedTimingLimit:N0} players");
                if (!onlyPostgres)
                    foreach (var sync in syncs)
                    {
                        string db = Path.Combine(dir, "load-" + sync.ToString().ToLowerInvariant() + "-" + players + ".db");
                        double raw = await CommitBaseline.SqliteAsync(Path.Combine(dir, "raw-" + sync + "-" + players + ".db"), sync, 5_000);
                        Console.WriteLine($"raw SQLite commit (WAL, synchronous={sync.ToString().ToUpperInvariant()}): {raw:N0} tx/s, one connection");
                        var seeder = new BoardSeeder(players, s.ScoreMax, s.Ties);
                        await using (var store = new SqliteOrvaneStorage(db, synchronous: sync)) await store.MigrateAsync();
                        var took = await seeder.SqliteAsync(db, Board);
                        Console.WriteLine($"SQLite: {players:N0} players seeded in {took.TotalSeconds:F1} s (one transaction of prepared inserts)");
                        string name = "SQLite/" + sync.ToString().ToLowerInvariant() + "/" + Short(players);
                        await using var peerStore = new SqliteOrvaneStorage(db, synchronous: sync);
                        double find = await MeasureServerAsync(name, s, players, seeder, bare, raw, dir, peerStore,
                            ["--db", db, "--sqlite-sync", sync.ToString().ToLowerInvariant()]);
                        sizes.Add(("SQLite/" + sync.ToString().ToLowerInvariant(), players, find));
                        File.Delete(db);
                    }
                if (postgres != null)
                {
                    string schema = "load_" + Guid.NewGuid().ToString("N");
                    var store = new PostgresOrvaneStorage(postgres, schema);
                    try
                    {
                        double raw = await CommitBaseline.PostgresAsync(postgres, schema + "_raw", 20_000, s.Concurrency);
                        Console.WriteLine($"raw PostgreSQL commit: {raw:N0} tx/s, {s.Concurrency} connections");
                        await store.MigrateAsync();
                        var seeder = new BoardSeeder(players, s.ScoreMax, s.Ties);
                        var took = await seeder.PostgresAsync(postgres, schema, Board);
                        Console.WriteLine($"PostgreSQL: {players:N0} players seeded in {took.TotalSeconds:F1} s (COPY, then VACUUM ANALYZE)");
                        double find = await MeasureServerAsync("PostgreSQL/" + Short(players), s, players, seeder, bare, raw, dir, store,
                            ["--postgres", postgres, "--postgres-schema", schema]);
                        sizes.Add(("PostgreSQL", players, find));
                    }
                    finally
                    {
                        await store.DropSchemaAsync();
                        await store.DisposeAsync();
                        await using var rawStore = new PostgresOrvaneStorage(postgres, schema + "_raw");
                        await rawStore.DropSchemaAsync();
                    }
                }
                else if (players == s.Players[0]) Console.WriteLine("PostgreSQL: not measured (no --postgres or TAVRIN_TEST_POSTGRES)");
            }
            if (s.Players.Length > 1)
            {
                Console.WriteLine("--- find_opponent by board size (closed loop, mean), against the first size");
                foreach (var group in sizes.GroupBy(x => x.Name))
                {
                    var first = group.First();
                    foreach (var (name, players, find) in group)
                        Console.WriteLine($"{name,-18} {players,12:N0} players {find,9:N0} req/s  {find / first.Find:F2}x of {first.Players:N0}");
                }
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        Console.WriteLine("load average at end: " + LoadAverage());
        return 0;
    }

    private const int VerifiedSeedTimingLimit = 1_000_000;

    private static string Short(int players) => players >= 1_000_000 ? players / 1_000_000 + "M" : players >= 1000 ? players / 1000 + "k" : players.ToString();

    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// The bare endpoint, same load shape: the HTTP floor both databases are compared with. Its process runs through the
    /// whole run, and each measured phase of a server is followed by one of it; these first rounds only warm it up.
    /// </summary>
    private static async Task MeasureBareAsync(Settings s, LoadRunner runner)
    {
        await runner.ClosedAsync(LoadRunner.Mixed, s.Requests / 4, s.Concurrency);
        for (int round = 0; round < s.ColdRounds; round++)
            foreach (var op in ClosedOps)
                Print("bare", op + " closed cold", (await runner.ClosedAsync(_ => op, s.Requests, s.Concurrency))[op]);
    }

    /// <summary>Measures one seeded board through the server and through the storage alone; answers find_opponent's mean rate.</summary>
    private static async Task<double> MeasureServerAsync(string name, Settings s, int players, BoardSeeder seeder,
        LoadRunner bareRunner, double raw, string dir, SqlOrvaneStorage peerStore, string[] storageArgs)
    {
        byte[] secret = RandomNumberGenerator.GetBytes(32);
        // The board unverified: these reports are a score each, as every report was before verified matches.
        await using var child = await ChildServer.StartAsync(s.ServerDll,
            [.. storageArgs, "--port", "0", "--quiet", "--no-seed", "--rate-limit", "0", "--signup-limit", "0", "--verified-boards", "none",
             "--key-ring", Path.Combine(dir, "keys-" + Guid.NewGuid().ToString("N"))],
            new Dictionary<string, string>(s.ServerEnv) { ["ORVANE_TOKEN_SECRET"] = Convert.ToBase64String(secret) });

        // Tokens made here with the server's secret, for players spread over the board.
        var issuer = new TokenService(secret, TimeSpan.FromDays(1));
        var tokenIds = Enumerable.Range(0, s.Tokens).Select(i => seeder.Id((int)((long)i * 7919 % players))).ToArray();
        var tokens = tokenIds.Select(id => issuer.Issue(id, false)).ToArray();

        using var http = Client(child.Address, s.Concurrency);
        var runner = new LoadRunner(http, tokens, Board, tokenIds, players, s.ScoreMax);
        var warm = Stopwatch.StartNew();
        // The first call loads the board's ranks.
        await runner.WarmPlayersAsync(tokenIds.Take(1).ToArray(), 1);
        Console.WriteLine($"{name}: the server's first call (its ranks loaded from storage) answered after {warm.Elapsed.TotalSeconds:F1} s");
        await runner.WarmPlayersAsync(tokenIds, s.Concurrency);
        await runner.ClosedAsync(LoadRunner.Mixed, s.Requests / 4, s.Concurrency);
        Console.WriteLine($"{name}: {tokens.Length:N0} token players warmed, and a warm-up phase, in {warm.Elapsed.TotalSeconds:F1} s");

        var peer = new StoragePeer(peerStore, Board, tokenIds, players, runner);
        var (bytes, took) = await peer.LoadAsync();
        Console.WriteLine($"{name}: storage alone loaded the board's ranks in {took.TotalSeconds:F1} s; managed memory {bytes / 1048576.0:N0} MiB, " +
                          $"{bytes / 1048576.0 / (players / 1e6):N0} MiB per million entries");
        for (int i = 0; i < 2; i++) foreach (var op in ClosedOps) await peer.ClosedAsync(op, s.Requests / 4, s.Concurrency);

        var closed = ClosedOps.ToDictionary(op => op, _ => new List<PhaseResult>());
        var cold = ClosedOps.ToDictionary(op => op, _ => new List<PhaseResult>());
        var alone = ClosedOps.ToDictionary(op => op, _ => new List<PhaseResult>());
        var bare = ClosedOps.ToDictionary(op => op, _ => new List<PhaseResult>());
        var mixed = new List<Dictionary<string, PhaseResult>>();
        for (int round = 0; round < s.ColdRounds + s.Rounds; round++)
        {
            bool isCold = round < s.ColdRounds;
            string tag = isCold ? " cold" : "";
            foreach (var op in ClosedOps)
            {
                var r = (await runner.ClosedAsync(_ => op, s.Requests, s.Concurrency))[op];
                (isCold ? cold : closed)[op].Add(r);
                Print(name, op + " closed" + tag, r);
                if (isCold) continue;
                // The storage alone right after, on the same board at the same size.
                var a = await peer.ClosedAsync(op, s.Requests, s.Concurrency);
                alone[op].Add(a);
                Print(name, op + " storage alone", a);
                // And the bare endpoint, so every ratio compares phases of the same moment.
                var b = (await bareRunner.ClosedAsync(_ => op, s.Requests, s.Concurrency))[op];
                bare[op].Add(b);
                Print(name, op + " bare endpoint", b);
            }
            var m = await runner.ClosedAsync(LoadRunner.Mixed, s.Requests, s.Concurrency);
            if (!isCold) mixed.Add(m);
            Print(name, "mixed closed" + tag, m["all"], $"(report p99 {m[LoadRunner.Report].P99:F2} ms, find p99 {m[LoadRunner.Find].P99:F2} ms)");
        }

        using var openHttp = Client(child.Address, 512);
        var open = new LoadRunner(openHttp, tokens, Board, tokenIds, players, s.ScoreMax);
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

        // The same reports as the game makes them on a verified board, in this run, by a server that verifies the board.
        await child.DisposeAsync();
        await VerifiedReportPhase.MeasureAsync(name, Board, s.ServerDll, storageArgs, dir, tokenIds, s.Requests, s.Concurrency, s.Rounds,
            s.ColdRounds, s.ServerEnv, closed[LoadRunner.Report]);

        Console.WriteLine($"--- {name} summary (closed loop, {s.Rounds} rounds: mean and min-max; load average {LoadAverage()})");
        foreach (var op in ClosedOps)
            Summary(name, op, closed[op], alone[op], bare[op], op == LoadRunner.Report ? raw : null);
        if (s.ColdRounds > 0)
        {
            Console.WriteLine($"--- {name} cold rounds (the server's first {s.ColdRounds}, not in the means above)");
            foreach (var op in ClosedOps) Summary(name, op, cold[op], alone[op], bare[op], op == LoadRunner.Report ? raw : null);
            Console.WriteLine("(storage alone and bare endpoint: the measured rounds')");
        }
        return closed[LoadRunner.Find].Average(r => r.PerSecond);
    }

    private static double Series(List<PhaseResult> alone, List<PhaseResult> bare) =>
        1 / (1 / alone.Average(r => r.PerSecond) + 1 / bare.Average(r => r.PerSecond));

    private static void Summary(string name, string op, List<PhaseResult> ours, List<PhaseResult> alone, List<PhaseResult> bare, double? raw)
    {
        string Spread(IEnumerable<double> v) { var a = v.ToArray(); return $"{a.Average(),8:N0} ({a.Min():N0}-{a.Max():N0})"; }
        var p99 = ours.Select(r => r.P99).ToArray();
        double mean = ours.Average(r => r.PerSecond);
        Console.WriteLine($"{name,-18} {op,-14} {Spread(ours.Select(r => r.PerSecond))} req/s  p99 {p99.Min():F2}-{p99.Max():F2} ms  " +
                          $"| storage alone {Spread(alone.Select(r => r.PerSecond))} req/s p99 {alone.Min(r => r.P99):F2}-{alone.Max(r => r.P99):F2} ms: {mean / alone.Average(r => r.PerSecond):F2}x" +
                          $"  | bare {Spread(bare.Select(r => r.PerSecond))} req/s: {mean / bare.Average(r => r.PerSecond):F2}x" +
                          // With a fixed number in flight the HTTP round trip and the storage's add up: no server beats
                          // one call of each in turn, 1 / (1/bare + 1/alone).
                          $"  | in series {Series(alone, bare):N0} req/s: {mean / Series(alone, bare):F2}x" +
                          (raw is double rc ? $"  | raw commit {rc:N0} tx/s: {mean / rc:F2}x" : ""));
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
