/*
 * Drives one storage through load and kills, then compares what clients were told with what was
 * stored. RunAsync starts the server and signs the clients up, then runs three things side by side
 * on one stopwatch: the client loops, the fault schedule and the outage watcher. They share
 * counters changed through Interlocked and two concurrent bags, which are read for the result only
 * after the clients have finished. The server is stopped before the storage is read, so the check
 * sees a store that server no longer writes to.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;

namespace Orvane.ServerFaults;

/// <summary>One storage's run: clients reporting for a fixed time, the faults spread over it, then a drain and the check.</summary>
public sealed class FaultRun(string storage, ServerProcess server, int clients, int seconds, IReadOnlyList<Fault> faults)
{
    private const string Key = Orvane.Server.OrvaneServerOptions.DefaultAnonymousPublishableKey;
    /// <summary>
    /// How long past the load's end a client may keep re-sending its last report. The watcher's end
    /// time includes it too, and WatchOutagesAsync subtracts it again to find the load's end.
    /// </summary>
    private static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Only reports answered with 200 enter here, so each entry is a promise the storage must have
    /// kept.
    /// </summary>
    private readonly ConcurrentBag<(string Player, string Id, double Score)> acknowledged = [];
    private readonly ConcurrentBag<double> latencies = [];
    /// <summary>
    /// A report raises pending once, before its first try, and lowers it on its 200; the other
    /// counters count single requests.
    /// </summary>
    private long attempts, refused, unavailable, cut, opponents, pending;
    /// <summary>
    /// Ticks of the run's stopwatch, not of the wall clock; clients write it and the watcher reads
    /// it.
    /// </summary>
    private long lastAckTicks;
    private double longestOutage;

    public async Task<FaultRunOutcome> RunAsync(Func<Task<BoardCheck.Stored>> readStored)
    {
        await server.StartAsync();
        // One connection per client, so requests do not queue in the pool and inflate the
        // latencies. The timeouts turn a hung server into a failed try that is sent again.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = clients,
            ConnectTimeout = TimeSpan.FromSeconds(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        }) { Timeout = TimeSpan.FromSeconds(10) };

        // Sign-up finishes before the stopwatch starts, so it takes nothing from the load time.
        var tokens = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => SignUpAsync(http)));
        var clock = Stopwatch.StartNew();
        var loadEnds = TimeSpan.FromSeconds(seconds);
        // Until the first acknowledgement, the gap is measured from the start of the load.
        Interlocked.Exchange(ref lastAckTicks, clock.Elapsed.Ticks);
        var watch = WatchOutagesAsync(clock, loadEnds + DrainLimit);
        var faulting = FaultAsync(clock, loadEnds);
        await Task.WhenAll(tokens.Select((t, i) => ClientAsync(http, t, i, clock, loadEnds)));
        // The clients usually finish a little after the load time, in the drain; the figure is
        // capped at the planned seconds.
        double loadSeconds = Math.Min(clock.Elapsed.TotalSeconds, seconds);
        string kills = await faulting;
        // longestOutage has the watcher as its single writer, so it is final only after this
        // await.
        await watch;

        server.Stop();
        var check = BoardCheck.Compare(acknowledged.ToList(), await readStored());
        var sorted = latencies.Order().ToArray();
        // Picks by rank without interpolation: with 200 latencies, 0.99 gives index 198, and the
        // Min keeps a q of 1 inside the array. No latencies give 0.
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return new FaultRunOutcome(storage, clients, loadSeconds, attempts, acknowledged.Count, refused, unavailable, cut, opponents,
            pending, kills, longestOutage, P(0.5), P(0.99), check);
    }

    private async Task<string> SignUpAsync(HttpClient http)
    {
        for (int attempt = 0; ; attempt++)
        {
            // Connection failures and timeouts are retried after 200 ms while attempt is below 50;
            // after that they escape and end the run.
            try
            {
                using var request = Request(HttpMethod.Post, "/signup/anonymous", null, "{\"bundle_id\":\"faults\",\"device_id\":\"" + Guid.NewGuid() + "\"}");
                using var response = await http.SendAsync(request);
                if (response.IsSuccessStatusCode) return await response.Content.ReadAsStringAsync();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && attempt < 50) { }
            await Task.Delay(200);
        }
    }

    /// <summary>
    /// One player: a new report with a fresh id, sent again with the same id until the server acknowledges it,
    /// and now and then an opponent search, as a match does.
    /// </summary>
    private async Task ClientAsync(HttpClient http, string token, int index, Stopwatch clock, TimeSpan loadEnds)
    {
        string player = PlayerOf(token);
        var random = new Random(index);
        // The load's end is tested only between reports, so one already begun is still carried
        // through the drain.
        for (int match = 0; clock.Elapsed < loadEnds; match++)
        {
            // The id is made outside the retry loop: a report stored just before its answer was
            // cut comes back under the same id, and the check can tell a repeat from a new report.
            string id = Guid.NewGuid().ToString();
            double score = random.Next(4, 4000);
            Interlocked.Increment(ref pending);
            while (true)
            {
                if (clock.Elapsed > loadEnds + DrainLimit) return; // stays counted as pending
                Interlocked.Increment(ref attempts);
                // Restarted for each try, so the latency covers the acknowledged request alone,
                // without earlier failures or waits.
                var sent = Stopwatch.StartNew();
                // Built anew each time, because an HttpRequestMessage cannot be sent twice and
                // SendAsync disposes it. The score is a whole number, so its text has no
                // culture-dependent decimal separator.
                int? status = await SendAsync(http, Request(HttpMethod.Post, "/client/leaderboards/" + BoardCheck.Board + "/report_score", token,
                    "{\"id\":\"" + id + "\",\"leaderboard_id\":\"" + BoardCheck.Board + "\",\"score\":" + score + "}"));
                if (status == 200)
                {
                    latencies.Add(sent.Elapsed.TotalMilliseconds);
                    acknowledged.Add((player, id, score));
                    Interlocked.Decrement(ref pending);
                    Interlocked.Exchange(ref lastAckTicks, clock.Elapsed.Ticks);
                    break;
                }
                if (status == 503) Interlocked.Increment(ref unavailable);
                else if (status == null) Interlocked.Increment(ref cut);
                else Interlocked.Increment(ref refused);
                // A random wait of 100 to 299 ms keeps the clients from all returning at the same
                // instant after a restart.
                await Task.Delay(100 + random.Next(200));
            }
            // Runs after the 4th, 8th, 12th report and so on; a failed search is neither retried
            // nor counted.
            if (match % 4 == 3 && await SendAsync(http, Request(HttpMethod.Get,
                    "/client/leaderboards/" + BoardCheck.Board + "/find_opponent?first_bound=-25&second_bound=25", token, null)) == 200)
                Interlocked.Increment(ref opponents);
        }
    }

    private static async Task<int?> SendAsync(HttpClient http, HttpRequestMessage request)
    {
        try
        {
            using (request)
            using (var response = await http.SendAsync(request))
            {
                await response.Content.ReadAsByteArrayAsync();
                return (int)response.StatusCode;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return null; // cut, refused or timed out: the report's fate is unknown, so it is sent again
        }
    }

    private HttpRequestMessage Request(HttpMethod method, string path, string? token, string? body)
    {
        var request = new HttpRequestMessage(method, server.ApiBase + path);
        request.Headers.Add("Publishable-Key", Key);
        if (token != null) request.Headers.Add("Anonymous-Authorization", token);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return request;
    }

    /// <summary>The faults at even spacing over the load time; answers what was killed and when.</summary>
    private async Task<string> FaultAsync(Stopwatch clock, TimeSpan loadEnds)
    {
        var done = new List<string>();
        for (int i = 0; i < faults.Count; i++)
        {
            // With 30 s and 3 faults the kills fall at 7.5, 15 and 22.5 s, leaving load before the
            // first and after the last. If a restart overruns the next time, that kill follows at
            // once.
            var at = loadEnds * (i + 1) / (faults.Count + 1);
            if (at > clock.Elapsed) await Task.Delay(at - clock.Elapsed);
            double killedAt = clock.Elapsed.TotalSeconds;
            // Times the whole absence: the kill, the half-second pause and the restart.
            var down = Stopwatch.StartNew();
            faults[i].Kill();
            await Task.Delay(500); // down for a moment, so clients meet the gap
            await faults[i].Restart();
            done.Add($"{faults[i].What} at {killedAt:F1} s (back after {down.Elapsed.TotalSeconds:F1} s)");
        }
        return string.Join(", ", done);
    }

    private async Task WatchOutagesAsync(Stopwatch clock, TimeSpan until)
    {
        // Runs through the whole load, then on only while reports are pending, so the idle time
        // after the last acknowledgement is not taken for an outage.
        while (clock.Elapsed < until && (Interlocked.Read(ref pending) > 0 || clock.Elapsed < until - DrainLimit))
        {
            await Task.Delay(50);
            double gap = (clock.Elapsed - TimeSpan.FromTicks(Interlocked.Read(ref lastAckTicks))).TotalSeconds;
            if (gap > longestOutage) longestOutage = gap;
        }
    }

    /// <summary>
    /// Reads the user_id from the token's middle part without checking the signature, so
    /// acknowledged reports can be matched to stored players.
    /// </summary>
    private static string PlayerOf(string token)
    {
        // Base64url to plain Base64: the two substituted characters are put back and the length is
        // padded to a multiple of four, so 10 characters gain two '=' and 12 gain none.
        string payload = token.Split('.')[1].Replace('-', '+').Replace('_', '/');
        string json = Encoding.UTF8.GetString(Convert.FromBase64String(payload + new string('=', (4 - payload.Length % 4) % 4)));
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("user_id").GetString()!;
    }
}
