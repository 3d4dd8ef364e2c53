/*
 * Gives a client a player and a token for it through three POST routes under /signup. The
 * anonymous route creates a player on each accepted call and answers the token as plain text. The
 * other two check the id in the body, reduce it to a kind ("custom" or "entity") and a value, and
 * share SignInAsync, which lets the storage choose the player and answers in the envelope. Each
 * path adds the player to the presence before it issues the token.
 */
using System.Text.Json.Serialization;
using Orvane.Server.Identity;
using Orvane.Server.Storage;
using Orvane.Server.Wire;

namespace Orvane.Server.Features;

/// <summary>Anonymous sign-up and the two sign-ins that move a player to a real account.</summary>
public static class SignupEndpoints
{
    public sealed class AnonymousSignupRequest
    {
        [JsonPropertyName("bundle_id")] public string? BundleId { get; set; }
        [JsonPropertyName("device_id")] public string? DeviceId { get; set; }
    }

    public sealed class SignInRequest
    {
        /// <summary>
        /// The custom string or the partner's entity token, depending on the route that reads it.
        /// </summary>
        [JsonPropertyName("id")] public string? Id { get; set; }
    }

    public sealed record SignInResult([property: JsonPropertyName("token")] string Token);

    public static void Map(RouteGroupBuilder api)
    {
        var group = api.MapGroup("/signup");
        group.MapPost("/anonymous", Anonymous);
        group.MapPost("/custom_string", CustomString);
        group.MapPost("/entity_token", EntityToken);
    }

    /// <summary>Answers the bare token as the whole body: the client stores the body as it is.</summary>
    private static async Task<IResult> Anonymous(HttpContext http, JsonBody<AnonymousSignupRequest> body,
        IOrvaneStorage storage, TokenService tokens, RateLimiter limiter, SignUpLimiter signUps, PlayerPresence presence)
    {
        // Both limits come before the length checks, so a call refused for its body has still been
        // counted. When the first limiter refuses, the second is not asked.
        LimitByAddress(http, limiter);
        LimitByAddress(http, signUps.PerAddress);
        var request = body.Value;
        // A missing id counts as length 0 and passes, so both ids are optional; 200 characters
        // pass and 201 are refused.
        if ((request.BundleId?.Length ?? 0) > 200) throw ApiException.InvalidMember("bundle_id", "\"bundle_id\" is at most 200 characters.");
        if ((request.DeviceId?.Length ?? 0) > 200) throw ApiException.InvalidMember("device_id", "\"device_id\" is at most 200 characters.");
        // Every sign-up is a new player: a device id is no secret, so it must not open an existing account.
        var player = await storage.CreatePlayerAsync(
            new NewPlayer(GuestName(), Anonymous: true, request.BundleId, request.DeviceId), http.RequestAborted);
        presence.Add(player.Id);
        return Results.Text(tokens.Issue(player.Id, anonymous: true), "text/plain; charset=utf-8");
    }

    private static async Task<IResult> CustomString(HttpContext http, JsonBody<SignInRequest> body, IOrvaneStorage storage,
        TokenService tokens, RateLimiter limiter, PlayerPresence presence)
    {
        string playerString = Identity(body.Value.Id);
        return await SignInAsync(http, "custom", playerString, storage, tokens, limiter, presence);
    }

    private static async Task<IResult> EntityToken(HttpContext http, JsonBody<SignInRequest> body, IOrvaneStorage storage,
        TokenService tokens, RateLimiter limiter, PlayerPresence presence, OrvaneServerOptions options)
    {
        // Looked up before the id is read, so a server without a verifier answers 501 even to an
        // empty id.
        var verifier = options.EntityTokenVerifier
            ?? throw new ApiException(501, ErrorCodes.FeatureNotConfiguredForTitle,
                "Entity-token sign-in is not configured on this server: it has no partner service to check the token with.");
        string entityToken = Identity(body.Value.Id);
        // The identity is the account the verifier returns, not the token sent, so different
        // tokens for one account lead to the same value.
        string account = await verifier.VerifyAsync(entityToken, http.RequestAborted)
            ?? throw new ApiException(401, ErrorCodes.EntityTokenInvalid, "The partner service did not accept this entity token.");
        return await SignInAsync(http, "entity", account, storage, tokens, limiter, presence);
    }

    /// <summary>
    /// The anonymous player who signs in (the client sends its anonymous token) becomes the account when
    /// the identity is new, so the scores played before signing in are kept.
    /// </summary>
    private static async Task<IResult> SignInAsync(HttpContext http, string kind, string value, IOrvaneStorage storage,
        TokenService tokens, RateLimiter limiter, PlayerPresence presence)
    {
        string? token = Caller.TokenOf(http);
        Caller? caller = token != null ? await Caller.FromTokenAsync(http, token) : null;
        // Only a call without a recognised caller counts against its address.
        if (caller == null) LimitByAddress(http, limiter);
        // Only an anonymous caller's id is handed over; for a caller already on a real account the
        // storage gets null, as for no caller.
        var player = await storage.SignInWithIdentityAsync(kind, value, caller is { Anonymous: true } ? caller.PlayerId : null,
            GuestName(), http.RequestAborted);
        // Uses the player the storage returned, who need not be the caller; presence and token
        // must carry the same generation.
        presence.Add(player.Id, player.TokenGeneration);
        return Envelope.Ok(new SignInResult(tokens.Issue(player.Id, anonymous: false, player.TokenGeneration)));
    }

    private static string Identity(string? id)
    {
        if (string.IsNullOrWhiteSpace(id)) throw ApiException.InvalidMember("id", "\"id\" is required.");
        if (id.Length > 256) throw ApiException.InvalidMember("id", "\"id\" is at most 256 characters.");
        // Returned as sent, without trimming, so "a" and "a " are different values.
        return id;
    }

    private static void LimitByAddress(HttpContext http, RateLimiter limiter)
    {
        // Per process: several servers behind one address each count on their own.
        string address = ClientAddress.KeyOf(http);
        // Hit gives null while the address is within its limit, otherwise the seconds to wait,
        // which go into both the message and the exception.
        if (limiter.Hit("address:" + address) is int retry)
            throw new ApiException(429, ErrorCodes.APIClientRequestRateLimitExceeded,
                "Too many sign-ups from this address; try again in " + retry + " s.", retryAfterSeconds: retry);
    }

    /// <summary>
    /// The upper bound is exclusive: 1000 to 9999, so names can repeat and must not serve as a key.
    /// </summary>
    private static string GuestName() => "Player " + Random.Shared.Next(1000, 10000);
}
