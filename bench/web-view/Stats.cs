/*
 * Condenses benchmark runs into one line of text, formatted the same in every culture.
 */
using System.Globalization;

namespace Tavrin.WebViewBench;

static class Stats
{
    public static string Summary(IReadOnlyList<double> values, string unit)
    {
        var sorted = values.Order().ToArray();
        // Needs at least one value; an even count averages the middle two, so 1, 2, 4, 9 gives 3.
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        return string.Create(CultureInfo.InvariantCulture,
            $"median {median:0.#} {unit}, min {sorted[0]:0.#}, max {sorted[^1]:0.#} ({sorted.Length} runs)");
    }
}
