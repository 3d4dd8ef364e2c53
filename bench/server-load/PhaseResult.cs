namespace Orvane.ServerLoad;

/// <summary>One measured phase: requests answered, rate, latency percentiles (ms) and failed answers.</summary>
public sealed record PhaseResult(int Done, double PerSecond, double P50, double P99, double P999, int Failures)
{
    /// <summary>Open loop only: how late the generator itself sent its calls, and its own GC pauses in the phase.</summary>
    public string Sender { get; init; } = "";

    public static PhaseResult From(double[] latencies, TimeSpan elapsed, int failures)
    {
        var sorted = latencies.Where(l => !double.IsNaN(l)).Order().ToArray();
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return new PhaseResult(sorted.Length, sorted.Length / elapsed.TotalSeconds, P(0.50), P(0.99), P(0.999), failures);
    }
}
