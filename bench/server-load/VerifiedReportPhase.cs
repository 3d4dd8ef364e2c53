using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orvane.Server.Features.Matches;
using Orvane.Server.Identity;
using Tavrin.Rules;

namespace Orvane.ServerLoad;

/// <summary>
/// report_score as the game makes it on a verified board: each report the replay of a match the server issued to its
/// player (ids made here with the server's secret, as the server would issue them; each match played by a computer
/// player), so the server checks the match id, replays the moves through the rules and records the match as used.
/// Run on the same database as the plain phases, by a server with the board verified; the summary gives its rate
/// against the plain reports' of the same run.
/// </summary>
public static class VerifiedReportPhase
{
    public static async Task MeasureAsync(string name, string board, string serverDll, string[] storageArgs, string dir, string[] tokenIds,
        int requests, int concurrency, int rounds, int coldRounds, IDictionary<string, string> serverEnv, IReadOnlyList<PhaseResult> plain)
    {
        byte[] secret = RandomNumberGenerator.GetBytes(32);
        await using var child = await ChildServer.StartAsync(serverDll,
            [.. storageArgs, "--port", "0", "--quiet", "--no-seed", "--rate-limit", "0", "--signup-limit", "0", "--verified-boards", board,
             "--key-ring", Path.Combine(dir, "keys-" + Guid.NewGuid().ToString("N"))],
            new Dictionary<string, string>(serverEnv) { ["ORVANE_TOKEN_SECRET"] = Convert.ToBase64String(secret) });
        var issuer = new TokenService(secret, TimeSpan.FromDays(1));
        var tokens = tokenIds.Select(id => issuer.Issue(id, false)).ToArray();
        var tickets = new MatchTickets(secret, TimeSpan.FromDays(14));

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency })
        {
            BaseAddress = new Uri(child.Address.ToString().TrimEnd('/') + "/api/v1/"),
            Timeout = TimeSpan.FromSeconds(30),
        };
        (string Token, string Body)[] batch = [];
        int next = -1;
        var runner = new LoadRunner(http, tokens, board, tokenIds) { MatchReports = () => batch[Interlocked.Increment(ref next)] };
        var random = new Random(23);
        var make = Stopwatch.StartNew();
        long made = 0;
        // Made before each phase, not while it runs: the generator shares the machine with the server.
        void Prepare(int count)
        {
            make.Start();
            batch = new (string, string)[count];
            next = -1;
            for (int i = 0; i < count; i++)
            {
                int who = random.Next(tokens.Length);
                var match = tickets.Issue(tokenIds[who], board, "");
                var played = ComputerPlayer.Play(match.Seed, ComputerPlayer.SkillOf((ulong)random.NextInt64()), (ulong)random.NextInt64());
                batch[i] = (tokens[who], Body(match.Id, played));
            }
            made += count;
            make.Stop();
        }

        await runner.WarmPlayersAsync(tokenIds, concurrency);
        Prepare(requests / 4);
        await runner.ClosedAsync(LoadRunner.Reports, requests / 4, concurrency);
        var measured = new List<PhaseResult>();
        for (int round = 0; round < coldRounds + rounds; round++)
        {
            Prepare(requests);
            var r = (await runner.ClosedAsync(LoadRunner.Reports, requests, concurrency))[LoadRunner.Report];
            if (round >= coldRounds) measured.Add(r);
            Console.WriteLine($"{name,-16} {"report verified closed" + (round < coldRounds ? " cold" : ""),-24} {r.Done,7:N0} req {r.PerSecond,9:N0} req/s  " +
                              $"p50 {r.P50,6:F2}  p99 {r.P99,6:F2}  p99.9 {r.P999,6:F2} ms  failures {r.Failures}");
        }
        var rates = measured.Select(r => r.PerSecond).ToArray();
        double plainMean = plain.Average(r => r.PerSecond);
        Console.WriteLine($"{name,-16} {"report verified",-14} {rates.Average(),8:N0} ({rates.Min():N0}-{rates.Max():N0}) req/s  " +
                          $"p99 {measured.Min(r => r.P99):F2}-{measured.Max(r => r.P99):F2} ms  | plain report_score of this run {plainMean:N0} req/s: " +
                          $"{rates.Average() / plainMean:F2}x  (matches played here: {made / make.Elapsed.TotalSeconds:N0}/s)");
    }

    /// <summary>
    /// How long an empty server's seeding takes at the board's size: the computer players' matches played, and then
    /// stored with their replays in one SQLite transaction, as a server seeds its board.
    /// </summary>
    public static async Task SeedTimingAsync(string dir, int players)
    {
        var play = Stopwatch.StartNew();
        var seeded = Orvane.Server.Hosting.ComputerPlayers.Make(players);
        play.Stop();
        string db = Path.Combine(dir, "computer-seed.db");
        await using (var store = new Orvane.Server.Storage.SqliteOrvaneStorage(db))
        {
            await store.MigrateAsync();
            var stored = Stopwatch.StartNew();
            await store.SeedIfEmptyAsync("Tavrin.bestScores", seeded);
            Console.WriteLine($"computer players: {players:N0} matches played in {play.Elapsed.TotalSeconds:F1} s, stored with their replays in " +
                              $"{stored.Elapsed.TotalSeconds:F1} s (SQLite); scores {seeded.Min(p => p.Score)}-{seeded.Max(p => p.Score)}, " +
                              $"mean {seeded.Average(p => p.Score):F0}");
        }
        File.Delete(db);
    }

    private static long reportSeq;

    /// <summary>The body the library sends for a match's score.</summary>
    private static string Body(string matchId, ComputerMatch played)
    {
        var text = new StringBuilder(64 + played.Moves.Length * 20);
        // Report ids as the plain phases make them, so the two differ only by the match.
        text.Append("{\"id\":\"load-v").Append(Interlocked.Increment(ref reportSeq).ToString(CultureInfo.InvariantCulture))
            .Append("\",\"leaderboard_id\":null,\"score\":")
            .Append(played.Total.ToString(CultureInfo.InvariantCulture)).Append(",\"sub_section\":null,\"match_id\":\"").Append(matchId)
            .Append("\",\"replay\":{\"seed\":null,\"moves\":[");
        for (int i = 0; i < played.Moves.Length; i++)
        {
            if (i > 0) text.Append(',');
            text.Append("{\"move\":").Append((int)played.Moves[i].Direction).Append(",\"at\":")
                .Append(played.Moves[i].AtMs.ToString(CultureInfo.InvariantCulture)).Append('}');
        }
        return text.Append("]}}").ToString();
    }
}
