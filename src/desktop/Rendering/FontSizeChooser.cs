namespace Tavrin.Desktop;

/// <summary>
/// Chooses which rasterised size of one font draws a text size. A size that stays on screen gets its own atlas
/// (drawn 1:1, sharp); a size that only passes by — text inside a scale animation — borrows the closest loaded
/// atlas within a quarter of it, so an animation does not rasterise a font every frame.
/// </summary>
public sealed class FontSizeChooser
{
    /// <summary>Consecutive frames a size must be asked for before it gets its own atlas.</summary>
    public const int SettleFrames = 12;
    const float MaxBorrowRatio = 1.25f;

    readonly Dictionary<int, (int LastFrame, int Run)> asked = new();

    /// <summary>The size to draw <paramref name="wanted"/> with; a size not in <paramref name="loaded"/> is to be loaded.</summary>
    public int Choose(int wanted, IReadOnlyCollection<int> loaded, int frame)
    {
        if (loaded.Contains(wanted)) return wanted;
        var run = asked.TryGetValue(wanted, out var a) ? a.LastFrame == frame ? a.Run : a.LastFrame == frame - 1 ? a.Run + 1 : 1 : 1;
        asked[wanted] = (frame, run);
        if (run >= SettleFrames) return wanted;

        // Shrinking a larger atlas stays sharper than enlarging a smaller one.
        var best = -1;
        foreach (var size in loaded)
        {
            var ratio = size >= wanted ? (float)size / wanted : (float)wanted / size;
            if (ratio > MaxBorrowRatio) continue;
            if (best < 0 || Better(size, best, wanted)) best = size;
        }
        return best > 0 ? best : wanted;
    }

    static bool Better(int candidate, int current, int wanted)
    {
        var candidateLarger = candidate >= wanted;
        var currentLarger = current >= wanted;
        if (candidateLarger != currentLarger) return candidateLarger;
        return Math.Abs(candidate - wanted) < Math.Abs(current - wanted);
    }
}
