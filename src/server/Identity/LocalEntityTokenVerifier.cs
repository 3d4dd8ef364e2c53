namespace Orvane.Server.Identity;

/// <summary>
/// The verifier of a local installation, which has no partner service to ask: any non-empty token is
/// accepted and always names the same account, so signing in with it twice reaches the same player.
/// Anyone can name any account this way, so it is for tests and the game's embedded server only.
/// </summary>
public sealed class LocalEntityTokenVerifier : IEntityTokenVerifier
{
    public Task<string?> VerifyAsync(string entityToken, CancellationToken cancel) =>
        Task.FromResult(string.IsNullOrWhiteSpace(entityToken) ? null : entityToken.Trim());
}
