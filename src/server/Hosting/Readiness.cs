using Orvane.Server.Storage;

namespace Orvane.Server.Hosting;

/// <summary>
/// Whether the server can serve: its storage answers and holds the schema this server needs. Probes may come often
/// and from anyone, so one check serves every probe for a second, and probes during a check wait for it.
/// </summary>
public sealed class Readiness(IOrvaneStorage storage)
{
    private static readonly TimeSpan Fresh = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);
    private readonly Lock gate = new();
    private Task<ReadinessState>? last;
    private long lastAt;

    public readonly record struct ReadinessState(bool Ready, int SchemaVersion, string? Problem);

    public Task<ReadinessState> CheckAsync()
    {
        lock (gate)
        {
            long now = Environment.TickCount64;
            if (last != null && (!last.IsCompleted || now - lastAt < (long)Fresh.TotalMilliseconds)) return last;
            lastAt = now;
            return last = RunAsync();
        }
    }

    private async Task<ReadinessState> RunAsync()
    {
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            int version = await storage.GetSchemaVersionAsync(timeout.Token);
            return version >= storage.LatestSchemaVersion
                ? new ReadinessState(true, version, null)
                : new ReadinessState(false, version, "the schema is at step " + version + ", this server needs " + storage.LatestSchemaVersion);
        }
        catch (Exception)
        {
            // Never the driver's text: it may name hosts, users or files.
            return new ReadinessState(false, 0, "the storage is not reachable");
        }
    }
}
