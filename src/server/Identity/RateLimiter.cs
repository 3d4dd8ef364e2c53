using System.Collections.Concurrent;

namespace Orvane.Server.Identity;

/// <summary>
/// Fixed-window request counter per caller. A limit of 0 turns it off. Old windows are dropped as the
/// map is touched, so it does not grow without bound.
/// </summary>
/// <param name="name">The limit's name in the metrics ("orvane.limit").</param>
public sealed class RateLimiter(int requestsPerWindow, TimeSpan window, TimeProvider? clock = null, string name = "calls")
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;
    private readonly ConcurrentDictionary<string, Counter> counters = new();
    private long lastSweepTicks;

    /// <summary>Counts one request; answers null when allowed, else the seconds until the window ends.</summary>
    public int? Hit(string caller)
    {
        if (requestsPerWindow <= 0) return null;
        long now = clock.GetUtcNow().UtcTicks;
        long windowStart = now - now % window.Ticks;
        Sweep(now, windowStart);
        var counter = counters.AddOrUpdate(caller,
            _ => new Counter(windowStart, 1),
            (_, c) => c.WindowStart == windowStart ? c with { Count = c.Count + 1 } : new Counter(windowStart, 1));
        if (counter.Count <= requestsPerWindow) return null;
        Hosting.OrvaneMetrics.RateLimitRefusals.Add(1, new KeyValuePair<string, object?>("orvane.limit", name));
        return (int)Math.Max(1, Math.Ceiling(TimeSpan.FromTicks(windowStart + window.Ticks - now).TotalSeconds));
    }

    private void Sweep(long now, long windowStart)
    {
        long last = Interlocked.Read(ref lastSweepTicks);
        if (now - last < window.Ticks || Interlocked.CompareExchange(ref lastSweepTicks, now, last) != last) return;
        foreach (var (key, c) in counters)
            if (c.WindowStart < windowStart) counters.TryRemove(new KeyValuePair<string, Counter>(key, c));
    }

    private sealed record Counter(long WindowStart, int Count);
}
