using System.Collections.Concurrent;

namespace Orvane.Server.Storage.Ranking;

/// <summary>
/// The in-memory ranks of every board in use, each loaded from storage on its first use and then kept in step with
/// the stored bests: the storage passes every committed best score on (<see cref="Apply"/>), its own and, on a
/// shared database, other servers'. Updates that arrive while a board loads are held and applied to it once loaded,
/// so none falls between the snapshot and the board going live. A board with no entries is not kept, so asking
/// for boards nobody plays costs no memory.
/// </summary>
public sealed class RankIndex
{
    /// <summary>Reads a board's entries (any order); answers the array and how many of it are filled.</summary>
    public delegate Task<(RankKey[] Keys, int Count)> Loader(string board, string section, CancellationToken cancel);

    private readonly Loader load;
    private readonly Func<CancellationToken, Task>? beforeLoad;
    private readonly ConcurrentDictionary<(string Board, string Section), Slot> slots = new();

    /// <param name="beforeLoad">Runs before any board is read (a feed of other servers' updates starts listening).</param>
    public RankIndex(Loader load, Func<CancellationToken, Task>? beforeLoad = null)
    {
        this.load = load;
        this.beforeLoad = beforeLoad;
    }

    private sealed class Slot
    {
        public volatile BoardRanks? Serving;
        public Task<BoardRanks>? Loading;
        // Updates seen while a load runs; applied to its board before it serves.
        public List<(string Player, double Score, long At)>? Held;
    }

    /// <summary>Boards loaded now.</summary>
    public int BoardCount => slots.Count(s => s.Value.Serving != null);

    /// <summary>The board's ranks, loading it first when it is not in memory.</summary>
    public ValueTask<BoardRanks> GetAsync(string board, string section, CancellationToken cancel)
    {
        if (slots.TryGetValue((board, section), out var slot) && slot.Serving is { } ready) return ValueTask.FromResult(ready);
        return new ValueTask<BoardRanks>(LoadingAsync(board, section, cancel));
    }

    private async Task<BoardRanks> LoadingAsync(string board, string section, CancellationToken cancel)
    {
        var slot = slots.GetOrAdd((board, section), _ => new Slot());
        Task<BoardRanks> loading;
        lock (slot)
        {
            if (slot.Serving is { } ready) return ready;
            loading = slot.Loading ??= StartLoad(board, section, slot);
        }
        return await loading.WaitAsync(cancel);
    }

    private Task<BoardRanks> StartLoad(string board, string section, Slot slot)
    {
        slot.Held = [];
        return Task.Run(async () =>
        {
            try
            {
                if (beforeLoad != null) await beforeLoad(CancellationToken.None);
                var (keys, count) = await load(board, section, CancellationToken.None);
                var fresh = BoardRanks.From(keys, count);
                lock (slot)
                {
                    foreach (var (player, score, at) in slot.Held!) fresh.Apply(player, score, at);
                    slot.Held = null;
                    slot.Loading = null;
                    // An empty board is read again next time rather than kept.
                    if (fresh.Count == 0 && slot.Serving == null) slots.TryRemove(new((board, section), slot));
                    else slot.Serving = fresh;
                }
                return fresh;
            }
            catch
            {
                lock (slot)
                {
                    slot.Held = null;
                    slot.Loading = null;
                    if (slot.Serving == null) slots.TryRemove(new((board, section), slot));
                }
                throw;
            }
        });
    }

    /// <summary>A committed best score. A board not in memory ignores it: its load reads the stored one.</summary>
    public void Apply(string board, string section, string playerId, double score, long at)
    {
        if (!slots.TryGetValue((board, section), out var slot)) return;
        lock (slot)
        {
            slot.Serving?.Apply(playerId, score, at);
            slot.Held?.Add((playerId, score, at));
        }
    }

    /// <summary>
    /// Reads every board in memory again from storage (updates may have been missed); each keeps serving its old
    /// ranks until the new ones are loaded. Answers when all are.
    /// </summary>
    public async Task RefreshAllAsync()
    {
        var loads = new List<Task>();
        foreach (var ((board, section), slot) in slots)
            lock (slot)
                loads.Add(slot.Loading ??= StartLoad(board, section, slot));
        try { await Task.WhenAll(loads); }
        catch (Exception) { /* a board that failed keeps its old ranks; the next refresh tries again */ }
    }

    /// <summary>Forgets a board (its stored entries changed in bulk); the next use loads it again.</summary>
    public void Forget(string board, string section) => slots.TryRemove((board, section), out _);
}
