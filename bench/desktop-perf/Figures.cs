/*
 * Sorts a copy of the measurements and interpolates between neighbouring values to get a quantile,
 * on which the median and the one-line summary are built.
 */
namespace Tavrin.DesktopPerf;

/// <summary>Median and spread of a set of measurements.</summary>
public static class Figures
{
    public static double Median(IReadOnlyList<double> values) => Quantile(values, 0.5);

    public static double Quantile(IReadOnlyList<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        // For four values and q = 0.25, at is 0.75: three quarters of the way from the first to
        // the second.
        var at = q * (sorted.Length - 1);
        var low = (int)Math.Floor(at);
        var high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }

    public static string Spread(IReadOnlyList<double> values, string format) =>
        $"median {Median(values).ToString(format)} (min {values.Min().ToString(format)}, " +
        $"p25 {Quantile(values, 0.25).ToString(format)}, p75 {Quantile(values, 0.75).ToString(format)}, max {values.Max().ToString(format)})";
}
