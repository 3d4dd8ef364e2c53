/*
 * Measures how long bursts of HTTP calls take through two transports and a plain HttpClient,
 * against a server in the same process. Run reads the options, starts the server and makes two
 * passes: unpaced bursts for wall time and allocation, then paced ones for the main thread's cost
 * in each frame. RawBurst and PipelineBurst do the measuring, and the Report methods print medians
 * and spreads. Some results travel through static fields (LastRaw, LastPrepareMs) that the next
 * burst overwrites, so bursts must run one after another and those fields be read right after the
 * burst that set them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http;
using System.Runtime;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Orvane;
using Orvane.Models;
using Valto;

namespace Tavrin.Bench;

public class BenchEchoRequest : OrvaneRequestCommon
{
    public string? Text;
    public int Index;
}

/// <summary>
/// Has the same members as the data object in Envelope.
/// </summary>
public class BenchEchoResult : OrvaneResultCommon
{
    public string? Text;
    public int Index;
}

/// <summary>
/// A plain timed run (dotnet run -c Release --project bench/Tavrin.Bench -- transport [calls] [rounds]):
/// a burst of calls through the threaded transport, the engine transport and a raw HttpClient with the same
/// connection limit (10 a server), all against one loopback server, in bursts of 10,000 calls by default. Frames are
/// stepped back to back for the wall times and at 60 frames a second for the main thread's cost of delivering
/// completions.
/// </summary>
public static class TransportBenchmark
{
    /// <summary>
    /// The server sends this same text for each call, so the reply holds Index 7 whatever Index the
    /// request carried.
    /// </summary>
    private const string Envelope = "{\"code\":200,\"status\":\"OK\",\"data\":{\"Text\":\"hello\",\"Index\":7}}";

    public static void Run(string[] args)
    {
        // Collector experiments for the process settings (not what the game runs with unless its settings say so):
        // --gc-latency=sustained|low|interactive sets the latency mode for the whole run; --no-gc-region=MB asks
        // for a region without collections around each paced burst.
        var options = args.Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToList();
        // Options are taken out first so that the numbers keep their places wherever the options
        // stand: "2000 --gc-latency=low 3" still means 2000 calls and 3 rounds.
        args = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        // An unknown option or latency mode throws instead of being ignored, so a typing mistake
        // cannot pass as a measured setting. The delivery times are parsed with the invariant
        // culture, so 1.5 means the same on any machine.
        foreach (var option in options)
        {
            if (option.StartsWith("--gc-latency=", StringComparison.Ordinal))
                GCSettings.LatencyMode = option["--gc-latency=".Length..] switch
                {
                    "sustained" => GCLatencyMode.SustainedLowLatency,
                    "low" => GCLatencyMode.LowLatency,
                    "interactive" => GCLatencyMode.Interactive,
                    var other => throw new ArgumentException("unknown latency mode " + other),
                };
            else if (option.StartsWith("--delivery-budget=", StringComparison.Ordinal))
                DeliveryBudget = TimeSpan.FromMilliseconds(double.Parse(option["--delivery-budget=".Length..], System.Globalization.CultureInfo.InvariantCulture));
            else if (option.StartsWith("--delivery-end=", StringComparison.Ordinal))
                DeliveryEnd = TimeSpan.FromMilliseconds(double.Parse(option["--delivery-end=".Length..], System.Globalization.CultureInfo.InvariantCulture));
            else if (option.StartsWith("--no-gc-region=", StringComparison.Ordinal))
                NoGcRegionBytes = long.Parse(option["--no-gc-region=".Length..]) * 1024 * 1024;
            else throw new ArgumentException("unknown option " + option);
        }
        // Created before the first burst so that it hears of the collections from the start. For
        // any other value it stays null, which the using statement and the ?. calls below accept.
        using var gcEvents = Environment.GetEnvironmentVariable("TAVRIN_BENCH_GCLOG") == "2" ? new GcEventLog() : null;
        // A missing or unreadable number falls back to the default without a message.
        var calls = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 10000;
        var rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        Console.WriteLine($"collector: {(GCSettings.IsServerGC ? "server" : "workstation")}, {(AppContext.GetData("System.GC.Concurrent") is false ? "not " : "")}concurrent, " +
                          $"latency mode {GCSettings.LatencyMode}, gen0 budget at most {(GC.GetConfigurationVariables().TryGetValue("GCGen0MaxBudget", out var budget) ? Convert.ToInt64(budget) >> 10 : 0)} KB, engine delivery budget {DeliveryBudget.TotalMilliseconds} ms a frame, ending {DeliveryEnd.TotalMilliseconds} ms into the frame{(NoGcRegionBytes > 0 ? $", a {NoGcRegionBytes >> 20} MB region without collections around paced bursts" : "")}");

        Log.FilePath = null;
        Log.EchoToConsole = false;
        Preferences.Use(PreferenceStore.InMemory());
        using var engine = Engine.CreateHeadless();
        var app = StartServer(out var baseUrl);
        // The server has to be running by now, because its port is only known once it listens.
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = baseUrl + "/api/v1";
        OrvaneSettings.staticSettings.PublishableKey = "bench-key";
        OrvaneSettings.RequestTimeout = 30000;
        OrvaneWebRequest.SkipCertificateValidation();
        var threaded = new OrvaneWebRequest();
        var engineHttp = new OrvaneEngineHttp { DeliveryBudgetPerFrame = DeliveryBudget, DeliveryEndInFrame = DeliveryEnd };

        Console.WriteLine($"{calls} calls a burst, {rounds} measured rounds after one warm-up, loopback {baseUrl}, {Environment.ProcessorCount} cores");
        // The three kinds take turns within each round, so a machine that gets busier hurts them alike.
        var raw = new List<double>();
        // These lists get one entry for each measured round, in step with each other; the ratios
        // below pair thr and raw by position and rely on that.
        var thr = new List<double>();
        var eng = new List<double>();
        var prepare = new List<double>();
        var rawAlloc = new List<Allocation>();
        var thrAlloc = new List<Allocation>();
        var engAlloc = new List<Allocation>();
        // Round -1 is the warm-up: it runs all three bursts, but its figures are dropped. With 5
        // rounds the loop body runs 6 times and records 5.
        for (var round = -1; round < rounds; round++)
        {
            var rawWall = RawBurst(baseUrl, calls);
            var rawPerCall = LastRaw;
            var thrBurst = PipelineBurst(engine, threaded, calls, paced: false);
            // Read before the engine transport's burst, which would overwrite it.
            var prepareMs = LastPrepareMs;
            var engBurst = PipelineBurst(engine, engineHttp, calls, paced: false);
            if (round < 0) continue;
            raw.Add(rawWall);
            rawAlloc.Add(rawPerCall);
            thr.Add(thrBurst.Wall);
            thrAlloc.Add(thrBurst.Allocated);
            prepare.Add(prepareMs);
            eng.Add(engBurst.Wall);
            engAlloc.Add(engBurst.Allocated);
        }
        Report("raw HttpClient (10 connections)", raw);
        Report("threaded transport", thr);
        Console.WriteLine($"    of which preparing and handing over the calls on the main thread: median {Median(prepare):F1} ms");
        Report("engine transport", eng);
        // Dividing within a round cancels a slowdown that hit both kinds. With raw 100, 200, 300
        // and threaded 130, 300, 330 the ratios are 1.3, 1.5 and 1.1, with median 1.3, while the
        // medians alone give 300 / 200 = 1.5.
        var ratios = thr.Zip(raw, (t, r) => t / r).ToList();
        Console.WriteLine("Allocated a call (medians; 'all' counts every thread, the loopback server's too), collections and their pauses a burst:");
        ReportAllocation("raw HttpClient", rawAlloc);
        ReportAllocation("threaded transport", thrAlloc);
        ReportAllocation("engine transport", engAlloc);
        Console.WriteLine($"threaded / raw: median of round ratios {Median(ratios):F2}x, of medians {Median(thr) / Median(raw):F2}x (goal <= 1.30x); " +
                          $"engine / raw {Median(eng) / Median(raw):F2}x");

        Console.WriteLine($"Main thread at 60 frames a second, {rounds} bursts each after one warm-up (frames that delivered completions; " +
                          "'work' leaves out the garbage collector's pauses, which stop every thread):");
        foreach (var (name, transport) in new (string, ITransportPlugin)[] { ("threaded transport", threaded), ("engine transport", engineHttp) })
        {
            // Warm-up for the paced run of this transport; its figures are not kept.
            PipelineBurst(engine, transport, calls, paced: true);
            var frames = new List<double>();
            var work = new List<double>();
            var walls = new List<double>();
            var perCompletion = new List<double>();
            var collections = new List<Collection>();
            var facts = new List<DeliveringFrame>();
            for (var round = 0; round < rounds; round++)
            {
                // Has to begin before the burst allocates. The call returns false when the memory
                // cannot be had, and the burst then runs with normal collections.
                var noGc = NoGcRegionBytes > 0 && GC.TryStartNoGCRegion(NoGcRegionBytes);
                if (NoGcRegionBytes > 0 && !noGc) Console.WriteLine("    (no region without collections could be had)");
                // Prints what is still queued and resets the counters, so that the counts taken
                // after the burst leave out the warm-up and earlier rounds.
                gcEvents?.Flush();
                gcEvents?.TakeCounts();
                var paced = PipelineBurst(engine, transport, calls, paced: true);
                // Leaves time for runtime events still on their way to reach the listener before
                // its queue is read.
                Thread.Sleep(200);
                if (gcEvents != null)
                {
                    Console.WriteLine("      runtime's record of the burst's collections:");
                    gcEvents.Flush();
                    var (byMain, byOthers) = gcEvents.TakeCounts();
                    Console.WriteLine($"      set off by the main thread {byMain}, by other threads {byOthers}");
                }
                // A burst that allocates more than the region holds makes the runtime leave it
                // early, and EndNoGCRegion would then throw. The latency mode tells whether the
                // region still stands.
                if (noGc && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
                else if (noGc) Console.WriteLine("    (the burst outgrew its region without collections)");
                // Frames of all rounds go into one pool, so the mean, p99 and maximum describe
                // single frames and not bursts; only the frame count is divided by the rounds.
                frames.AddRange(paced.FrameMs);
                work.AddRange(paced.WorkMs);
                walls.Add(paced.Wall);
                perCompletion.Add(paced.MicrosPerCompletion);
                collections.AddRange(paced.Collections);
                facts.AddRange(paced.Frames);
            }
            Console.WriteLine($"  {name,-20} wall median {Median(walls):F0} ms, {frames.Count / (double)rounds:F0} delivering frames a burst, " +
                              $"{Median(perCompletion):F1} µs a completion");
            Console.WriteLine($"    frame: mean {frames.Average():F2} ms, p99 {Quantile(frames, 0.99):F2} ms, max {frames.Max():F2} ms, " +
                              $"{frames.Count(f => f > 4):D} of {frames.Count} over 4 ms");
            Console.WriteLine($"    work:  mean {work.Average():F2} ms, p99 {Quantile(work, 0.99):F2} ms, max {work.Max():F2} ms, " +
                              $"{work.Count(f => f > 4):D} of {work.Count} over 4 ms (goal: none)");
            ReportDeliveringFrames(facts);
            foreach (var kind in collections.GroupBy(k => (k.Generation, k.Compacting, k.Background)).OrderBy(g => g.Key.Generation))
            {
                var pauses = kind.Select(k => k.PauseMs).ToList();
                Console.WriteLine($"    collections gen{kind.Key.Generation} {(kind.Key.Background ? "background" : "blocking")} {(kind.Key.Compacting ? "compacting" : "sweeping")}: " +
                                  $"{kind.Count()} seen ({kind.Count(k => k.InDeliveringFrame)} in delivering frames), pause mean {pauses.Average():F2} ms, max {pauses.Max():F2} ms");
            }
        }
        app.StopAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Which thread allocates while the main thread delivers, and how the delivering frames' times go with the number of
    /// collections that began in them.
    /// </summary>
    private static void ReportDeliveringFrames(List<DeliveringFrame> facts)
    {
        var main = facts.Sum(f => f.MainBytes);
        // At least 1, so the percentage below does not divide by zero.
        var all = Math.Max(1, facts.Sum(f => f.AllBytes));
        Console.WriteLine($"    allocated in delivering frames: main thread {main / (double)facts.Count / 1024:F0} KB a frame " +
                          $"({main / (double)Math.Max(1, facts.Sum(f => f.Delivered)):F0} B a completion), whole process {all / (double)facts.Count / 1024:F0} KB a frame " +
                          $"(main thread's share {100.0 * main / all:F0} %)");
        // Frames with two or more collections share group 2: counts of 0, 1, 2 and 5 fall into
        // groups 0, 1, 2 and 2.
        foreach (var group in facts.GroupBy(f => Math.Min(f.Collections, 2)).OrderBy(g => g.Key))
        {
            var ms = group.Select(f => f.Ms).ToList();
            Console.WriteLine($"    frames with {(group.Key == 2 ? "2 or more" : group.Key.ToString())} collections: {group.Count()}, mean {ms.Average():F2} ms, " +
                              $"max {ms.Max():F2} ms, {ms.Count(m => m > 4)} over 4 ms; work mean {group.Average(f => f.WorkMs):F2} ms; " +
                              $"main thread {group.Average(f => f.MainBytes) / 1024:F0} KB, process {group.Average(f => f.AllBytes) / 1024:F0} KB a frame");
        }
    }

    /// <summary>
    /// Takes the upper of the two middle values when the count is even: for 1, 2, 3, 4 it picks
    /// index 2, which is 3. The list must not be empty.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// Picks an existing value by rank and does not interpolate. For 150 values and q = 0.99, 148.5
    /// rounds up to 149, so index 148, the 149th smallest, is returned. Needs at least one value.
    /// </summary>
    private static double Quantile(List<double> values, double q) => values.Order().ElementAt(Math.Min(values.Count - 1, (int)Math.Ceiling(q * values.Count) - 1));

    /// <summary>
    /// Each median is taken on its own, so the figures in a line may come from different rounds.
    /// The runtime counts a collection of an older generation for the younger ones too: 7/2/1 means
    /// 5 of gen0 only, 1 up to gen1 and 1 full.
    /// </summary>
    private static void ReportAllocation(string name, List<Allocation> bursts) =>
        Console.WriteLine($"  {name,-34} all {Median(bursts.Select(b => b.Total).ToList()),6:F0} B, main thread {Median(bursts.Select(b => b.MainThread).ToList()):F0} B " +
                          $"(preparing {Median(bursts.Select(b => b.Preparing).ToList()):F0} B); collections a burst gen0/1/2 " +
                          $"{bursts.Average(b => b.Gen0):F1}/{bursts.Average(b => b.Gen1):F1}/{bursts.Average(b => b.Gen2):F1}, paused {Median(bursts.Select(b => b.PauseMs).ToList()):F0} ms");

    private static void Report(string name, List<double> walls) =>
        Console.WriteLine($"  {name,-34} median {Median(walls),8:F1} ms  (min {walls.Min():F1}, max {walls.Max():F1})");

    /// <summary>
    /// Shared by all raw bursts, so connections opened in the warm-up can be used again. The time
    /// limit is off because it would run from the moment of sending, and calls in a large burst
    /// spend much of their time queued for one of the 10 connections.
    /// </summary>
    private static readonly HttpClient rawClient = new(new SocketsHttpHandler { MaxConnectionsPerServer = 10, UseProxy = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Returns the wall time in milliseconds and leaves the allocation figures in LastRaw.
    /// </summary>
    private static double RawBurst(string baseUrl, int calls)
    {
        var body = Encoding.UTF8.GetBytes("{\"Text\":\"hello\",\"Index\":7}");
        // The counters are read before the clock starts, so that reading them is not part of the
        // wall time.
        var allocated = GC.GetTotalAllocatedBytes(true);
        var paused = GC.GetTotalPauseDuration();
        var (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var clock = Stopwatch.StartNew();
        var tasks = new Task<string>[calls];
        for (var i = 0; i < calls; i++)
        {
            // Not awaited here: the whole burst is started at once, and the client's connection
            // limit decides how many calls are on the wire.
            tasks[i] = Send();
        }
        Task.WaitAll(tasks);
        var wall = clock.Elapsed.TotalMilliseconds;
        // The main thread's share and the preparing share are not measured for raw calls and go in
        // as 0.
        LastRaw = new Allocation((GC.GetTotalAllocatedBytes(true) - allocated) / (double)calls, 0, 0,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2,
            (GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
        // Checked after the clock was read, so searching the replies is not timed. WaitAll has
        // finished, so Result does not block.
        if (tasks.Any(t => !t.Result.Contains("\"code\":200"))) throw new InvalidOperationException("a raw call failed");
        return wall;

        async Task<string> Send()
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/api/v1/echo") { Content = new ByteArrayContent(body) };
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            request.Headers.TryAddWithoutValidation("Publishable-Key", "bench-key");
            using var response = await rawClient.SendAsync(request).ConfigureAwait(false);
            return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// FrameMs, WorkMs and Frames hold one entry for each frame that delivered something, in the
    /// same order. MicrosPerCompletion spreads the sum of FrameMs over all calls.
    /// </summary>
    private sealed record BurstFigures(double Wall, List<double> FrameMs, List<double> WorkMs, double MicrosPerCompletion,
        Allocation Allocated, List<Collection> Collections, List<DeliveringFrame> Frames);

    /// <summary>One frame that delivered completions: its time (pauses included), the collections that began in it, and
    /// the bytes the main thread and the whole process allocated meanwhile (which decide how many collections fall in it).</summary>
    private sealed record DeliveringFrame(double Ms, double WorkMs, int Collections, long MainBytes, long AllBytes, int Delivered);

    /// <summary>Bytes allocated a call: by every thread of the process (the loopback server included), by the main
    /// thread, and by the main thread while preparing and handing the calls over.</summary>
    private sealed record Allocation(double Total, double MainThread, double Preparing, int Gen0, int Gen1, int Gen2, double PauseMs);

    /// <summary>One collection seen during a paced burst.</summary>
    private sealed record Collection(int Generation, bool Compacting, bool Background, double PauseMs, bool InDeliveringFrame);

    /// <summary>
    /// Hands over all calls first, then steps the engine until each has been answered. The
    /// callbacks change done and failed without a lock, so they have to run on the thread that
    /// steps the engine.
    /// </summary>
    private static BurstFigures PipelineBurst(Engine engine, ITransportPlugin transport, int calls, bool paced)
    {
        // Calls go through the static OrvaneHTTP, so the transport is put in place and set up
        // before the first call. The ten frames after that run before any counter is read.
        PluginManager.SetPlugin(transport, PluginContract.Orvane_Transport, "");
        OrvaneHTTP.InitializeHttp();
        OrvaneHTTP.CreateInstance();
        engine.StepFrames(10);

        var done = 0;
        var failed = 0;
        var deliveringFrames = new List<double>();
        var deliveringWork = new List<double>();
        var frameFacts = new List<DeliveringFrame>();
        var collections = new List<Collection>();
        // Remembers the latest collection so far; only those with another index are recorded
        // below.
        var lastGc = GC.GetGCMemoryInfo(GCKind.Any).Index;
        var (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        // "or" belongs to the pattern, so both 1 and 2 turn the log on, and only for paced bursts.
        var gcLog = paced && Environment.GetEnvironmentVariable("TAVRIN_BENCH_GCLOG") is "1" or "2";
        // Passing true forces collections, so this is done only when asked for.
        var heldBefore = Environment.GetEnvironmentVariable("TAVRIN_BENCH_RETAINED") == "1" ? GC.GetTotalMemory(true) : 0;
        var totalBefore = GC.GetTotalAllocatedBytes(true);
        var pausedBefore = GC.GetTotalPauseDuration();
        var mainBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++)
        {
            // A failure counts as done too, so the loop below can end; the burst is rejected
            // afterwards.
            OrvaneHTTP.MakeAPICall<BenchEchoResult>("/echo", new BenchEchoRequest { Text = "hello", Index = i }, AuthType.PublishableKey,
                HttpRequestMethod.Post, _ => done++, _ => { done++; failed++; });
        }
        // Serves twice: as the time spent preparing, and as the start of the frame schedule.
        var nextFrame = clock.Elapsed.TotalMilliseconds;
        var preparing = GC.GetAllocatedBytesForCurrentThread() - mainBefore;
        // The clock runs on during the pause, so the wall time of a held burst includes these 8
        // seconds; the preparing time was taken before.
        if (Environment.GetEnvironmentVariable("TAVRIN_BENCH_HOLD") is { } hold && transport.GetType().Name == hold)
        {
            Console.WriteLine($"HOLD pid {Environment.ProcessId}");
            Thread.Sleep(8000);
        }
        if (Environment.GetEnvironmentVariable("TAVRIN_BENCH_RETAINED") == "1")
            Console.WriteLine($"    retained a call in flight: {(GC.GetTotalMemory(true) - heldBefore) / (double)calls:F0} B ({transport.GetType().Name})");
        LastPrepareMs = nextFrame;
        while (done < calls)
        {
            if (paced)
            {
                // Deadlines build on each other and not on the end of the last frame, so one slow
                // frame does not shift the rest. From 30 ms they are 46.7, 63.3 and 80; a frame
                // that runs from 46.7 to 66.7 is followed at once by the next, and the one after
                // waits for 80.
                nextFrame += 1000.0 / 60;
                var wait = nextFrame - clock.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
            var before = done;
            var pauses = GC.GetTotalPauseDuration();
            var mainAllocated = GC.GetAllocatedBytesForCurrentThread();
            // The approximate count is enough for one frame; the precise one costs more and is
            // kept for the start and end of a burst.
            var allAllocated = GC.GetTotalAllocatedBytes(false);
            var collectionsBefore = GC.CollectionCount(0);
            var start = Stopwatch.GetTimestamp();
            engine.Step(1f / 60f);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var frameGc = GC.GetTotalPauseDuration() > pauses;
            // Frames that delivered nothing are left out, as they would pull the means down.
            if (done > before)
            {
                // A frame of 5.0 ms with 3.2 ms of pauses did 1.8 ms of work. The pause total is
                // read after the frame's time, so a pause in between could make the difference
                // negative; hence the floor of 0.
                var workMs = Math.Max(0, ms - (GC.GetTotalPauseDuration() - pauses).TotalMilliseconds);
                deliveringFrames.Add(ms);
                deliveringWork.Add(workMs);
                frameFacts.Add(new DeliveringFrame(ms, workMs, GC.CollectionCount(0) - collectionsBefore,
                    GC.GetAllocatedBytesForCurrentThread() - mainAllocated, GC.GetTotalAllocatedBytes(false) - allAllocated, done - before));
            }
            if (paced)
            {
                // Only the latest collection can be read back; at 60 frames a second and a few collections a burst
                // that misses few (the counts below are exact).
                var info = GC.GetGCMemoryInfo(GCKind.Any);
                if (info.Index != lastGc)
                {
                    lastGc = info.Index;
                    // A background collection can stop the threads more than once, so its pauses
                    // are added up.
                    var pause = info.PauseDurations.ToArray().Sum(p => p.TotalMilliseconds);
                    // A collection that fell in the wait between frames is recorded as outside,
                    // even if the next frame delivers: the pause total must also have risen during
                    // the step.
                    collections.Add(new Collection(info.Generation, info.Compacted, info.Concurrent, pause, done > before && frameGc));
                    if (gcLog)
                        Console.WriteLine($"      gc#{info.Index} t={clock.Elapsed.TotalMilliseconds:F0}ms gen{info.Generation}{(info.Concurrent ? " bg" : "")} pause {pause:F2} ms, promoted {info.PromotedBytes / 1024.0:F0} KB, " +
                                          $"gen0 before {info.GenerationInfo[0].SizeBeforeBytes / 1024.0:F0} KB, gen1 before/after {info.GenerationInfo[1].SizeBeforeBytes / 1024.0:F0}/{info.GenerationInfo[1].SizeAfterBytes / 1024.0:F0} KB, " +
                                          $"heap {info.HeapSizeBytes >> 20} MB, done {done}, frame {(done > before ? "delivering" : "idle")} {ms:F2} ms");
                }
            }
            // Counted from the first call, preparing included. Without it, a call that never gets
            // an answer would keep the loop running for good.
            if (clock.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the burst did not complete");
        }
        var wall = clock.Elapsed.TotalMilliseconds;
        var allocated = new Allocation((GC.GetTotalAllocatedBytes(true) - totalBefore) / (double)calls,
            (GC.GetAllocatedBytesForCurrentThread() - mainBefore) / (double)calls, preparing / (double)calls,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2,
            (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds);
        // Throws after the measuring, so a burst with failed calls yields no figures.
        if (failed > 0) throw new InvalidOperationException(failed + " calls failed");
        // Milliseconds times 1000, divided by the calls: 50 ms of delivering frames over 10,000
        // calls is 5 µs each.
        return new BurstFigures(wall, deliveringFrames, deliveringWork, deliveringFrames.Sum() * 1000 / calls, allocated, collections, frameFacts);
    }

    /// <summary>What the last raw burst allocated a call (the loopback server's included) and its collections.</summary>
    private static Allocation LastRaw = null!;

    /// <summary>
    /// In bytes, though the option is given in MB: 200 becomes 209,715,200. Zero means no such
    /// region is asked for.
    /// </summary>
    private static long NoGcRegionBytes;

    /// <summary>The engine transport's delivery share of a frame (--delivery-budget=MS; its default otherwise).</summary>
    private static TimeSpan DeliveryBudget = OrvaneEngineHttp.DefaultDeliveryBudgetPerFrame;

    /// <summary>How far into a frame the engine transport delivers at most (--delivery-end=MS; its default otherwise).</summary>
    private static TimeSpan DeliveryEnd = OrvaneEngineHttp.DefaultDeliveryEndInFrame;

    /// <summary>Main-thread time the last burst spent preparing and handing over its calls.</summary>
    private static double LastPrepareMs;

    /// <summary>
    /// Returns once the server is listening. The caller has to stop it.
    /// </summary>
    private static WebApplication StartServer(out string baseUrl)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free one, so the run does not depend on a fixed port.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var reply = Encoding.UTF8.GetBytes(Envelope);
        app.Run(async context =>
        {
            // Read the whole request body like a real endpoint would.
            var buffer = new byte[4096];
            // ReadAsync returns 0 at the end of the body; what was read is thrown away.
            while (await context.Request.Body.ReadAsync(buffer) > 0) { }
            context.Response.ContentType = "application/json";
            // With the length set, the reply goes out without chunked encoding.
            context.Response.ContentLength = reply.Length;
            await context.Response.Body.WriteAsync(reply);
        });
        app.StartAsync().GetAwaiter().GetResult();
        // The address with the real port can only be read after the start. The trailing slash goes
        // because callers append "/api/v1".
        baseUrl = app.Urls.First().TrimEnd('/');
        return app;
    }
}
