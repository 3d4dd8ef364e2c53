using System.Collections.Concurrent;
using Orvane.Server.Storage;

namespace Orvane.Server.Identity;

/// <summary>
/// Knows which token owners exist and their current token generation, and records when each was last
/// seen. The player row is read at most once a minute per player, so calls do not each cost a lookup; and
/// a call never waits for the "seen" write: the time is noted and the noted times are stored together in
/// one write every few seconds, and once more when the server stops. Only players seen within about the last
/// two minutes are held: an entry older than <see cref="RefreshInterval"/> would be read again from the storage
/// at its next call anyway, so it is dropped (once a minute) and memory follows the players active now, not
/// every player the process ever saw.
/// </summary>
/// <remarks>
/// The cache is per process. A generation raised by this process is known here at once; several
/// processes on one database learn of it from the row when their entry is next refreshed, so an ended
/// token may act on another process for up to <see cref="RefreshInterval"/> after the change.
/// </remarks>
public sealed class PlayerPresence : IAsyncDisposable
{
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromMinutes(1);
    private static readonly long RefreshMs = (long)RefreshInterval.TotalMilliseconds;
    private static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(5);

    private readonly IOrvaneStorage storage;
    private readonly TimeProvider clock;
    private readonly ILogger<PlayerPresence> log;
    private readonly ConcurrentDictionary<string, Known> known = new();
    private readonly ConcurrentDictionary<string, long> unstored = new();
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim flushing = new(1, 1);
    private readonly Task flusher;

    /// <summary>Players held now (for tests and the memory run).</summary>
    public int HeldCount => known.Count;

    public PlayerPresence(IOrvaneStorage storage, TimeProvider clock, ILogger<PlayerPresence> log)
    {
        this.storage = storage;
        this.clock = clock;
        this.log = log;
        flusher = Task.Run(FlushRegularlyAsync);
    }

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
            unstored.AddOrUpdate(playerId, now, (_, was) => Math.Max(was, now));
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

    /// <summary>Stores the noted times in one write.</summary>
    public async Task FlushAsync(CancellationToken cancel = default)
    {
        await flushing.WaitAsync(cancel);
        try
        {
            var batch = new List<(string, long)>();
            foreach (var (id, at) in unstored)
                if (unstored.TryRemove(new KeyValuePair<string, long>(id, at))) batch.Add((id, at));
            if (batch.Count == 0) return;
            try
            {
                await storage.TouchPlayersAsync(batch, cancel);
            }
            catch (Exception e)
            {
                // Kept for the next round (a stop cancels a round, and the last flush at the stop stores them);
                // a newer time noted meanwhile wins.
                foreach (var (id, at) in batch) unstored.AddOrUpdate(id, at, (_, was) => Math.Max(was, at));
                if (e is OperationCanceledException) throw;
                log.LogWarning("[Orvane] Could not store when {Count} players were last seen: {Error}", batch.Count, e.Message);
            }
        }
        finally { flushing.Release(); }
    }

    /// <summary>
    /// Drops the players whose entry is older than <see cref="RefreshInterval"/>: their next call reads the row
    /// afresh either way, so nothing is lost. Entries changed meanwhile stay.
    /// </summary>
    public void ForgetIdlePlayers()
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var pair in known)
            if (now - pair.Value.RefreshedAt >= RefreshMs) known.TryRemove(pair);
    }

    private async Task FlushRegularlyAsync()
    {
        using var timer = new PeriodicTimer(FlushInterval);
        long lastForget = clock.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token))
            {
                await FlushAsync(stop.Token);
                long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
                if (now - lastForget < RefreshMs) continue;
                lastForget = now;
                ForgetIdlePlayers();
            }
        }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        await flusher;
        await FlushAsync();
        stop.Dispose();
    }

    private sealed record Known(long RefreshedAt, long Generation);
}
