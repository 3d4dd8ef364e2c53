namespace Tavrin.Rules;

/// <summary>
/// The seeded source of a match's spawns, the same on every machine and runtime (unlike the runtime's own
/// generator, whose sequence is not promised to stay). The algorithm is fixed and must never change, or stored
/// replays stop verifying:
/// <list type="bullet">
/// <item>64-bit outputs are SplitMix64: the state starts at the seed; each output adds 0x9E3779B97F4A7C15 to the
/// state and mixes it: z = state; z = (z ^ (z &gt;&gt; 30)) × 0xBF58476D1CE4E5B9; z = (z ^ (z &gt;&gt; 27)) ×
/// 0x94D049BB133111EB; output z ^ (z &gt;&gt; 31), all modulo 2^64.</item>
/// <item>A draw below a bound n is the high 64 bits of the 128-bit product output × n; when the low 64 bits fall
/// below (2^64 − n) mod n a new output is taken, so every result is equally likely.</item>
/// </list>
/// </summary>
public struct SpawnGenerator : ITileDraw
{
    ulong state;

    public SpawnGenerator(ulong seed) => state = seed;

    /// <summary>The next 64-bit output.</summary>
    public ulong Next()
    {
        unchecked
        {
            state += 0x9E3779B97F4A7C15UL;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>A uniform whole number in [0, <paramref name="bound"/>).</summary>
    public int Below(int bound)
    {
        if (bound <= 0) throw new ArgumentOutOfRangeException(nameof(bound), bound, "the bound must be positive");
        var n = (ulong)bound;
        var high = Math.BigMul(Next(), n, out var low);
        if (low < n)
        {
            var threshold = unchecked(0UL - n) % n;
            while (low < threshold) high = Math.BigMul(Next(), n, out low);
        }
        return (int)high;
    }
}
