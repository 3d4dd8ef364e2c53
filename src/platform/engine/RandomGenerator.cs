namespace Valto;

/// <summary>
/// The engine's global random generator: uniform integers, unseeded by default. Seeding makes a run
/// repeatable (debug scenes, tools); callers that need their own sequence keep their own generator.
/// </summary>
public static class RandomGenerator
{
    static readonly object gate = new();
    static Random generator = new();

    /// <summary>A uniform integer from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        lock (gate) return generator.Next(minInclusive, maxExclusive);
    }

    /// <summary>Restarts the global sequence from <paramref name="seed"/>.</summary>
    public static void Seed(int seed)
    {
        lock (gate) generator = new Random(seed);
    }
}
