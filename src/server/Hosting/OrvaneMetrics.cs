using System.Diagnostics.Metrics;

namespace Orvane.Server.Hosting;

/// <summary>
/// The server's own measurements, beside ASP.NET Core's request counts and durations per route
/// ("http.server.request.duration"). Recorded only while something listens (a metrics exporter, dotnet-counters):
/// otherwise each record is one check of a flag.
/// </summary>
public static class OrvaneMetrics
{
    public const string MeterName = "Orvane.Server";

    private static readonly Meter Meter = new(MeterName, Usage.Version);

    /// <summary>One storage call as its caller waits for it (a write until its group is committed), by operation.</summary>
    public static readonly Histogram<double> StorageDuration = Meter.CreateHistogram<double>("orvane.storage.duration", "s",
        "Time a storage call takes, from its start until it is answered (for a write: committed).",
        advice: new InstrumentAdvice<double>
        {
            HistogramBucketBoundaries = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10],
        });

    /// <summary>How many writes each SQLite commit carried.</summary>
    public static readonly Histogram<int> GroupCommitWrites = Meter.CreateHistogram<int>("orvane.storage.group_commit.writes", "{write}",
        "Writes committed together in one SQLite transaction.",
        advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512] });

    /// <summary>Calls refused by a limit, by limit.</summary>
    public static readonly Counter<long> RateLimitRefusals = Meter.CreateCounter<long>("orvane.rate_limit.refusals", "{refusal}",
        "Calls refused because their caller was over a limit.");

    public static void RecordStorage(long startTimestamp, string operation, string kind, string system) =>
        StorageDuration.Record(System.Diagnostics.Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds,
            new KeyValuePair<string, object?>("orvane.storage.operation", operation),
            new KeyValuePair<string, object?>("orvane.storage.kind", kind),
            new KeyValuePair<string, object?>("db.system.name", system));
}
