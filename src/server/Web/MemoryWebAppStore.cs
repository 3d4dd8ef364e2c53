namespace Orvane.Server.Web;

/// <summary>
/// Keeps the web app's records in memory, for a host whose storage was handed in by its caller and whose
/// database the web app cannot open itself (tools and tests). Nothing survives a restart.
/// </summary>
public sealed class MemoryWebAppStore(TimeProvider? clock = null) : IWebAppStore
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;
    private readonly Dictionary<string, string> accounts = new();
    private readonly List<StoredMessage> messages = new();
    private readonly Lock gate = new();

    public Task MigrateAsync(CancellationToken cancel = default) => Task.CompletedTask;

    public Task<bool> AddAccountAsync(string nameKey, string passwordHash, CancellationToken cancel = default)
    {
        lock (gate) return Task.FromResult(accounts.TryAdd(nameKey, passwordHash));
    }

    public Task<string?> GetPasswordHashAsync(string nameKey, CancellationToken cancel = default)
    {
        lock (gate) return Task.FromResult(accounts.GetValueOrDefault(nameKey));
    }

    public Task AddMessageAsync(string channelId, string playerId, string text, CancellationToken cancel = default)
    {
        lock (gate) messages.Add(new StoredMessage(channelId, playerId, text, clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<StoredMessage>> GetMessagesAsync(string channelId, int limit, CancellationToken cancel = default)
    {
        lock (gate)
            return Task.FromResult<IReadOnlyList<StoredMessage>>(
                messages.Where(m => m.ChannelId == channelId).Reverse().Take(limit).ToList());
    }
}
