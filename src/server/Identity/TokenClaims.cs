namespace Orvane.Server.Identity;

/// <summary>What a verified token says: whose it is, whether the account is anonymous, when it ends.</summary>
public sealed record TokenClaims(string UserId, bool Anonymous, DateTimeOffset ExpiresAt)
{
    /// <summary>The player's token generation when the token was issued.</summary>
    public long Generation { get; init; }
}
