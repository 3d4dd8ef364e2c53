using System.Collections.Concurrent;
using Orvane.Server.Storage;

namespace Orvane.Server.Identity;

/// <summary>
/// Knows which token owners exist and records when each was last seen, writing that at most once a
/// minute per player so calls do not each cost a write.
/// </summary>
public sealed class PlayerPresence(IOrvaneStorage storage, TimeProvider clock)
{
    private static readonly long TouchIntervalMs = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;
    private readonly ConcurrentDictionary<string, long> lastTouched = new();

    public async Task<bool> SeenAsync(string playerId, CancellationToken cancel)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (lastTouched.TryGetValue(playerId, out long last) && now - last < TouchIntervalMs) return true;
        if (last == 0 && await storage.GetPlayerAsync(playerId, cancel) == null) return false;
        lastTouched[playerId] = now;
        await storage.TouchPlayerAsync(playerId, now, cancel);
        return true;
    }

    /// <summary>A new account is known at once, without a lookup.</summary>
    public void Add(string playerId) => lastTouched[playerId] = clock.GetUtcNow().ToUnixTimeMilliseconds();
}
