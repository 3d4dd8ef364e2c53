using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;

namespace Orvane.ServerLoad;

/// <summary>
/// Sends the calls of a match over loopback HTTP, as the client does: key, token, JSON body. Closed loop:
/// a fixed number of calls in flight, each sent when the last one answered. Open loop: calls sent at a
/// fixed rate whatever the server does, each timed from when it was due, so a stalled server shows in the
/// percentiles instead of slowing the sender down. An open phase can be preceded by an unmeasured run at the
/// same rate, so the measured one starts with the connections open that a steady rate keeps open.
/// </summary>
public sealed class LoadRunner(HttpClient http, string[] tokens, string board, string[]? tokenIds = null, int boardSize = 1, long scoreMax = 299)
{
    public const string Report = "report_score", Find = "find_opponent", Record = "player_record", Page = "page";

    /// <summary>Entries a page call asks for, from a random rank on.</summary>
    public const int PageSize = 10;
    private static readonly TimeSpan TimeCap = TimeSpan.FromSeconds(120);
    private long reportSeq;

    /// <summary>The call of sequence number <paramref name="i"/> of a phase: reports, searches or both in turn.</summary>
    public delegate string Mix(long i);

    public static readonly Mix Reports = _ => Report, Finds = _ => Find, Records = _ => Record, Pages = _ => Page,
        Mixed = i => i % 2 == 0 ? Find : Report;

    /// <summary>
    /// When set, each report is the next one this gives (its player's token and its body): reports of issued matches,
    /// each made for its player, rather than a random score under a random token.
    /// </summary>
    public Func<(string Token, string Body)>? MatchReports { get; init; }

    private HttpRequestMessage Make(string op, Random random)
    {
        HttpRequestMessage request;
        int who = random.Next(tokens.Length);
        string? token = null;
        if (op == Report && MatchReports != null)
        {
            (token, string body) = MatchReports();
            request = new HttpRequestMessage(HttpMethod.Post, "client/leaderboards/" + board + "/report_score")
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
        }
        else if (op == Report)
        {
            long n = Interlocked.Increment(ref reportSeq);
            request = new HttpRequestMessage(HttpMethod.Post, "client/leaderboards/" + board + "/report_score")
            {
                Content = new StringContent("{\"id\":\"load-" + n + "\",\"leaderboard_id\":\"" + board + "\",\"score\":" + ReportedScore(random) +
                                            ",\"sub_section\":null}", Encoding.UTF8, "application/json"),
            };
        }
        else if (op == Record)
            request = new HttpRequestMessage(HttpMethod.Get, "client/leaderboards/" + board + "/players/" + (tokenIds?[who] ?? "unused"));
        else if (op == Page)
            request = new HttpRequestMessage(HttpMethod.Get, "client/leaderboards/" + board + "?offset=" +
                                                             random.Next(Math.Max(1, boardSize - PageSize)) + "&limit=" + PageSize);
        else request = new HttpRequestMessage(HttpMethod.Get, "client/leaderboards/" + board + "/find_opponent?first_bound=-25&second_bound=25");
        request.Headers.Add("Publishable-Key", Orvane.Server.OrvaneServerOptions.DefaultAnonymousPublishableKey);
        request.Headers.Add("Super-Authorization", token ?? tokens[who]);
        request.Headers.Add("X-ReportErrorAsSuccess", "true");
        return request;
    }

    /// <summary>A reported score: over the board's range, so some beat the stored best and some do not.</summary>
    public long ReportedScore(Random random) => scoreMax < 300 ? 20 + random.Next(300) : random.NextInt64(scoreMax + 1);

    private async Task<bool> SendAsync(HttpRequestMessage request)
    {
        try
        {
            using var response = await http.SendAsync(request);
            string body = await response.Content.ReadAsStringAsync();
            return body.StartsWith("{\"code\":200", StringComparison.Ordinal);
        }
        catch (HttpRequestException) { return false; }
        catch (TaskCanceledException) { return false; }
        finally { request.Dispose(); }
    }

    /// <summary>Each player of a token calls once, so no measured call pays for a first lookup of its player.</summary>
    public async Task WarmPlayersAsync(IReadOnlyList<string> playerIds, int concurrency)
    {
        int next = -1, failures = 0;
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < playerIds.Count)
            {
                var request = new HttpRequestMessage(HttpMethod.Get, "client/leaderboards/" + board + "/players/" + playerIds[i]);
                request.Headers.Add("Publishable-Key", Orvane.Server.OrvaneServerOptions.DefaultAnonymousPublishableKey);
                request.Headers.Add("Super-Authorization", tokens[i]);
                request.Headers.Add("X-ReportErrorAsSuccess", "true");
                if (!await SendAsync(request)) Interlocked.Increment(ref failures);
            }
        }));
        if (failures > 0) throw new InvalidOperationException(failures + " token players could not be warmed");
    }

    public async Task<Dictionary<string, PhaseResult>> ClosedAsync(Mix mix, int count, int concurrency)
    {
        var latencies = new double[count];
        var ops = new string[count];
        Array.Fill(latencies, double.NaN);
        int next = -1;
        var failed = new bool[count];
        var total = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async worker =>
        {
            var random = new Random(worker * 31 + 1);
            int i;
            while ((i = Interlocked.Increment(ref next)) < count && total.Elapsed < TimeCap)
            {
                ops[i] = mix(i);
                long start = Stopwatch.GetTimestamp();
                failed[i] = !await SendAsync(Make(ops[i], random));
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }));
        total.Stop();
        return Summarize(latencies, ops, failed, total.Elapsed);
    }

    public async Task<Dictionary<string, PhaseResult>> OpenAsync(Mix mix, double perSecond, TimeSpan duration)
    {
        int count = (int)(perSecond * duration.TotalSeconds);
        var latencies = new double[count];
        var ops = new string[count];
        var failed = new bool[count];
        Array.Fill(latencies, double.NaN);
        var random = new Random(7);
        var pending = new List<Task>(count);
        // When each call really left: a generator that falls behind its own schedule shows here, not as server time.
        var late = new double[count];
        var pausedBefore = GC.GetTotalPauseDuration();
        long origin = Stopwatch.GetTimestamp();
        double ticksPerCall = Stopwatch.Frequency / perSecond;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            long due = origin + (long)(i * ticksPerCall);
            while (Stopwatch.GetTimestamp() < due)
            {
                long wait = (due - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                if (wait >= 2) await Task.Delay(1); else Thread.SpinWait(50);
            }
            int at = i;
            ops[at] = mix(at);
            var request = Make(ops[at], random);
            pending.Add(Task.Run(async () =>
            {
                late[at] = Stopwatch.GetElapsedTime(due).TotalMilliseconds;
                failed[at] = !await SendAsync(request);
                // From when the call was due, not when it went out.
                latencies[at] = Stopwatch.GetElapsedTime(due).TotalMilliseconds;
            }));
        }
        await Task.WhenAll(pending);
        total.Stop();
        var result = Summarize(latencies, ops, failed, total.Elapsed);
        Array.Sort(late);
        string sender = $"sender late p99 {late[(int)(0.99 * (count - 1))]:F2} max {late[^1]:F2} ms, its GC paused " +
                        $"{(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:F0} ms";
        foreach (var op in result.Keys) result[op] = result[op] with { Sender = sender };
        return result;
    }

    private static Dictionary<string, PhaseResult> Summarize(double[] latencies, string[] ops, bool[] failed, TimeSpan elapsed)
    {
        var result = new Dictionary<string, PhaseResult>();
        foreach (var op in ops.Where(o => o != null).Distinct())
        {
            var mine = Enumerable.Range(0, ops.Length).Where(i => ops[i] == op).ToArray();
            result[op] = PhaseResult.From(mine.Select(i => latencies[i]).ToArray(), elapsed, mine.Count(i => failed[i]));
        }
        if (result.Count > 1)
            result["all"] = PhaseResult.From(latencies, elapsed, failed.Count(f => f));
        return result;
    }
}
