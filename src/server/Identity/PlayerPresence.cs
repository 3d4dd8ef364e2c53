using System.Collections.Concurrent;
using Orvane.Server.Storage;

namespace Orvane.Server.Identity;

/// <summary>
/// Knows which token owners exist and their current token generation, and records when each was last
/// seen. The player row is read and the visit written at most once a minute per player, so calls do not
/// each cost a lookup and a write.
/// </summary>
/// <remarks>
/// The cache is per process. A generation raised by this process is known here at once; several
/// processes on one database learn of it from the row when their entry is next refreshed, so an ended
/// token may act on another process for up to <see cref="RefreshInterval"/> after the change.
/// </remarks>
public sealed class PlayerPresence(IOrvaneStorage storage, TimeProvider clock)
{
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromMinutes(1);
    private static readonly long RefreshMs = (long)RefreshInterval.TotalMilliseconds;
    private readonly ConcurrentDictionary<string, Known> known = new();

    /// <summary>Whether a token of <paramref name="tokenGeneration"/> acts for the player now.</summary>
    public async Task<PresenceCheck> CheckAsync(string playerId, long tokenGeneration, CancellationToken cancel)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (!known.TryGetValue(playerId, out var entry) || now - entry.RefreshedAt >= RefreshMs)
        {
            var player = await storage.GetPlayerAsync(playerId, cancel);
            if (player == null)
            {
                known.TryRemove(playerId, out _);
                return PresenceCheck.Unknown;
            }
            // A raise made by this process since the read began is kept: generations only go up.
            entry = known.AddOrUpdate(playerId, _ => new Known(now, player.TokenGeneration),
                (_, old) => new Known(now, Math.Max(old.Generation, player.TokenGeneration)));
            await storage.TouchPlayerAsync(playerId, now, cancel);
        }
        return tokenGeneration < entry.Generation ? PresenceCheck.Ended : PresenceCheck.Current;
    }

    /// <summary>A new account, or one whose generation was just raised, is known at once without a lookup.</summary>
    public void Add(string playerId, long generation = 0)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        known.AddOrUpdate(playerId, _ => new Known(now, generation),
            (_, old) => new Known(now, Math.Max(old.Generation, generation)));
    }

    private sealed record Known(long RefreshedAt, long Generation);
}
