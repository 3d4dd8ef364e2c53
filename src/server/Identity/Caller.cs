using System.Reflection;
using Orvane.Server.Wire;

namespace Orvane.Server.Identity;

/// <summary>
/// The player making a call, taken from a verified token. Endpoints that need a player declare a
/// <see cref="Caller"/> parameter; binding it verifies the token and counts the call against the rate limit.
/// </summary>
public sealed record Caller(string PlayerId, bool Anonymous)
{
    public const string SuperHeader = "Super-Authorization";
    public const string AnonymousHeader = "Anonymous-Authorization";

    /// <summary>The token of the call, or null when none was sent (either header, empty counts as none).</summary>
    public static string? TokenOf(HttpContext http)
    {
        string super = http.Request.Headers[SuperHeader].ToString().Trim();
        if (super.Length > 0) return super;
        string anon = http.Request.Headers[AnonymousHeader].ToString().Trim();
        return anon.Length > 0 ? anon : null;
    }

    public static async ValueTask<Caller?> BindAsync(HttpContext http, ParameterInfo parameter)
    {
        string token = TokenOf(http)
            ?? throw new ApiException(401, ErrorCodes.NotAuthenticated, "This call needs a player token; sign up or sign in first.");
        return await FromTokenAsync(http, token);
    }

    /// <summary>Verifies a token, checks the player still exists and counts the call.</summary>
    public static async Task<Caller> FromTokenAsync(HttpContext http, string token)
    {
        var services = http.RequestServices;
        var claims = services.GetRequiredService<TokenService>().Verify(token);
        if (services.GetRequiredService<RateLimiter>().Hit("player:" + claims.UserId) is int retry)
            throw new ApiException(429, ErrorCodes.APIClientRequestRateLimitExceeded,
                "Too many requests; try again in " + retry + " s.", retryAfterSeconds: retry);
        switch (await services.GetRequiredService<PlayerPresence>().CheckAsync(claims.UserId, claims.Generation, http.RequestAborted))
        {
            case PresenceCheck.Unknown:
                throw new ApiException(401, ErrorCodes.AccountNotFound, "The account of this token does not exist.");
            case PresenceCheck.Ended:
                throw new ApiException(401, ErrorCodes.InvalidAuthToken, "This token was replaced when the account signed in; use the new one.");
        }
        return new Caller(claims.UserId, claims.Anonymous);
    }

    /// <summary>For features that belong to real accounts: anonymous players are asked to sign in.</summary>
    public Caller RequireAccount(string what)
    {
        if (Anonymous)
            throw new ApiException(403, ErrorCodes.NotAuthorized, "Sign in with an account to " + what + "; anonymous players cannot.");
        return this;
    }

    public void RequireSelf(string playerId, string what)
    {
        if (!string.Equals(playerId, PlayerId, StringComparison.Ordinal))
            throw ApiException.Forbidden("Only the player themself may " + what + ".");
    }
}
