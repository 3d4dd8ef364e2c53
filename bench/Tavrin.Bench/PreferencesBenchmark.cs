/*
 * Times a read, a write of the value already stored and a write of a new value on a preference
 * store kept in a temporary directory of its own, which Cleanup deletes.
 */
using BenchmarkDotNet.Attributes;
using Valto;

namespace Tavrin.Bench;

/// <summary>Reads come from memory; a change costs one atomic, flushed file write (the price of losing nothing).</summary>
[MemoryDiagnoser]
public class PreferencesBenchmark
{
    string dir = "";
    PreferenceStore store = null!;
    int n;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "valto-bench-" + Guid.NewGuid().ToString("N"));
        store = PreferenceStore.InDirectory(dir);
        store.SetString("token", new string('t', 400));
        for (var i = 0; i < 20; i++) store.SetString("key" + i, "value " + i);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);

    [Benchmark]
    public string Get() => store.GetString("token");

    /// <summary>
    /// Must repeat exactly what Setup stored for i = 1, or the first call would be a change.
    /// </summary>
    [Benchmark]
    public void SetUnchanged() => store.SetString("key1", "value 1");

    /// <summary>
    /// The counter makes each value differ from the one before, so no call can pass as unchanged.
    /// </summary>
    [Benchmark]
    public void SetChanged() => store.SetString("cachedScores", (n++).ToString());
}
