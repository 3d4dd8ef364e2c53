namespace Orvane.Server.Identity;

/// <summary>
/// Checks a partner game service's entity token and names the partner account it stands for.
/// Returns null when the token is not accepted.
/// </summary>
public interface IEntityTokenVerifier
{
    Task<string?> VerifyAsync(string entityToken, CancellationToken cancel);
}
