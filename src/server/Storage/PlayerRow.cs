namespace Orvane.Server.Storage;

/// <summary>One player account. Times are Unix milliseconds.</summary>
public sealed record PlayerRow(string Id, string Nickname, bool Anonymous, bool IsComputer, string? Avatar,
    long CreatedAt, long LastSeenAt)
{
    /// <summary>Tokens issued under an older generation no longer act for the player.</summary>
    public long TokenGeneration { get; init; }
}
