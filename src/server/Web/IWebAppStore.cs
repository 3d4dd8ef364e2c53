namespace Orvane.Server.Web;

/// <summary>
/// What the web app keeps beyond the service's own storage: the password hashes of named accounts and
/// the channel message boards. Player records, scores and clans stay in the service's storage.
/// </summary>
public interface IWebAppStore
{
    Task MigrateAsync(CancellationToken cancel = default);

    /// <summary>Stores the hash unless the name is taken; answers false when it is.</summary>
    Task<bool> AddAccountAsync(string nameKey, string passwordHash, CancellationToken cancel = default);
    Task<string?> GetPasswordHashAsync(string nameKey, CancellationToken cancel = default);

    Task AddMessageAsync(string channelId, string playerId, string text, CancellationToken cancel = default);
    /// <summary>Newest first.</summary>
    Task<IReadOnlyList<StoredMessage>> GetMessagesAsync(string channelId, int limit, CancellationToken cancel = default);
}

public sealed record StoredMessage(string ChannelId, string PlayerId, string Text, long PostedAt);
