using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Orvane.Server;
using Orvane.Server.Storage;

namespace Orvane.ServerLoad;

/// <summary>
/// Load run for the two calls every match makes: report_score and find_opponent, against a board of
/// 100,000 players, over loopback HTTP. Bounded: a fixed number of requests per phase and a time cap.
/// Usage: dotnet run -c Release --project bench/server-load [--players N] [--requests N] [--concurrency N]
///        [--postgres CONNSTRING] (or TAVRIN_TEST_POSTGRES; then both databases are measured).
/// </summary>
public static class Program
{
    private const string Board = "Tavrin.bestScores";

    public static async Task<int> Main(string[] args)
    {
        int players = Arg(args, "--players", 100_000);
        int requests = Arg(args, "--requests", 20_000);
        int concurrency = Arg(args, "--concurrency", 32);
        string? postgres = ArgText(args, "--postgres") ?? Environment.GetEnvironmentVariable("TAVRIN_TEST_POSTGRES");
        bool onlyPostgres = args.Contains("--postgres-only");

        Console.WriteLine($"Orvane server load: {players:N0} players, {requests:N0} requests per phase, {concurrency} in flight, " +
                          $"{Environment.ProcessorCount} cores");
        if (!onlyPostgres)
        {
            string dir = Path.Combine(Path.GetTempPath(), "orvane-load-" + Guid.NewGuid().ToString("N"));
            try
            {
                await RunAsync("SQLite", new SqliteOrvaneStorage(Path.Combine(dir, "load.db")), players, requests, concurrency);
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        if (postgres != null)
        {
            var store = new PostgresOrvaneStorage(postgres, "load_" + Guid.NewGuid().ToString("N"));
            try { await RunAsync("PostgreSQL", store, players, requests, concurrency); }
            finally { await store.DropSchemaAsync(); }
        }
        else Console.WriteLine("PostgreSQL: not measured (no --postgres or TAVRIN_TEST_POSTGRES)");
        return 0;
    }

    private static async Task RunAsync(string name, SqlOrvaneStorage store, int players, int requests, int concurrency)
    {
        await using var _ = store;
        await store.MigrateAsync();
        var setup = Stopwatch.StartNew();
        var random = new Random(11);
        var seed = Enumerable.Range(0, players)
            .Select(i => (new NewPlayer("Load " + i, false, IdentityKind: "load", IdentityValue: "load-" + i, IsComputer: true),
                (double)(20 + random.Next(281))))
            .ToList();
        await store.SeedIfEmptyAsync(Board, seed);
        var ids = (await store.GetEntriesAsync(Board, "", 0, players)).Select(e => e.Player.Id).ToArray();
        Console.WriteLine($"{name}: {ids.Length:N0} players stored in {setup.Elapsed.TotalSeconds:F1} s");

        string keyRing = Path.Combine(Path.GetTempPath(), "orvane-load-keys-" + Guid.NewGuid().ToString("N"));
        await using var host = await OrvaneServerHost.StartAsync(new OrvaneServerOptions
        {
            Port = 0, Storage = store, Seed = false, RateLimitPerMinute = 0, KeyRingDirectory = keyRing,
        });
        var tokens = Enumerable.Range(0, 5000).Select(i => host.Tokens.Issue(ids[(i * 7919) % ids.Length], false)).ToArray();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = new Uri(host.ApiBaseUrl + "/"),
            Timeout = TimeSpan.FromSeconds(30),
        };

        long reportSeq = 0;
        await PhaseAsync(name, "report_score", requests / 10, concurrency, http, tokens, NewReport, warmup: true);
        await PhaseAsync(name, "report_score", requests, concurrency, http, tokens, NewReport);
        await PhaseAsync(name, "find_opponent", requests / 10, concurrency, http, tokens, FindOpponent, warmup: true);
        await PhaseAsync(name, "find_opponent", requests, concurrency, http, tokens, FindOpponent);
        try { Directory.Delete(keyRing, true); } catch (IOException) { }

        HttpRequestMessage NewReport(Random r)
        {
            long n = Interlocked.Increment(ref reportSeq);
            return new HttpRequestMessage(HttpMethod.Post, "client/leaderboards/" + Board + "/report_score")
            {
                Content = new StringContent("{\"id\":\"load-" + n + "\",\"leaderboard_id\":\"" + Board + "\",\"score\":" + (20 + r.Next(300)) +
                                            ",\"sub_section\":null}", Encoding.UTF8, "application/json"),
            };
        }

        static HttpRequestMessage FindOpponent(Random r) =>
            new(HttpMethod.Get, "client/leaderboards/" + Board + "/find_opponent?first_bound=-25&second_bound=25");
    }

    private static async Task PhaseAsync(string db, string op, int count, int concurrency, HttpClient http, string[] tokens,
        Func<Random, HttpRequestMessage> make, bool warmup = false)
    {
        // A slot left at NaN was never sent (the time cap ended the phase first).
        var latencies = new double[count];
        Array.Fill(latencies, double.NaN);
        int next = -1, failures = 0;
        var deadline = TimeSpan.FromSeconds(120);
        var total = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async worker =>
        {
            var random = new Random(worker * 31 + 1);
            int i;
            while ((i = Interlocked.Increment(ref next)) < count && total.Elapsed < deadline)
            {
                using var request = make(random);
                string token = tokens[random.Next(tokens.Length)];
                request.Headers.Add("Publishable-Key", OrvaneServerOptions.DefaultAnonymousPublishableKey);
                request.Headers.Add("Super-Authorization", token);
                request.Headers.Add("X-ReportErrorAsSuccess", "true");
                long start = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                string body = await response.Content.ReadAsStringAsync();
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (!body.StartsWith("{\"code\":200", StringComparison.Ordinal)) Interlocked.Increment(ref failures);
            }
        }));
        total.Stop();
        if (warmup) return;
        var sorted = latencies.Where(l => !double.IsNaN(l)).Order().ToArray();
        int done = sorted.Length;
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine($"{db,-10} {op,-14} {done,7:N0} req  {done / total.Elapsed.TotalSeconds,8:N0} req/s  " +
                          $"p50 {P(0.50),6:F2} ms  p99 {P(0.99),6:F2} ms  failures {failures}");
    }

    private static int Arg(string[] args, string name, int fallback) =>
        ArgText(args, name) is { } s && int.TryParse(s, out int v) && v > 0 ? v : fallback;

    private static string? ArgText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
