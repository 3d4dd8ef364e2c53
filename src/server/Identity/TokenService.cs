using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvane.Server.Wire;

namespace Orvane.Server.Identity;

/// <summary>
/// Issues and verifies the player tokens: JSON Web Tokens signed with HMAC-SHA256 under the server
/// secret. The client reads "user_id" and "anonymous" from the payload, so both are always written,
/// compactly (the client looks for "user_id":" without blanks).
/// </summary>
public sealed partial class TokenService
{
    private static readonly string HeaderSegment = Base64Url(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"));

    private readonly byte[] secret;
    private readonly TimeSpan lifetime;
    private readonly TimeProvider clock;

    public TokenService(byte[] secret, TimeSpan lifetime, TimeProvider? clock = null)
    {
        if (secret.Length < 32) throw new ArgumentException("The token secret must be at least 32 bytes.", nameof(secret));
        this.secret = secret;
        this.lifetime = lifetime;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>
    /// A token for the player. <paramref name="generation"/> is the player's token generation at issue time:
    /// raising the player's generation (an anonymous account becoming a named one) ends every older token.
    /// </summary>
    public string Issue(string userId, bool anonymous, long generation = 0)
    {
        var now = clock.GetUtcNow();
        var payload = new Payload(userId, anonymous, now.ToUnixTimeSeconds(), now.Add(lifetime).ToUnixTimeSeconds(), generation);
        string body = HeaderSegment + "." + Base64Url(JsonSerializer.SerializeToUtf8Bytes(payload, PayloadJson.Default.Payload));
        return body + "." + Base64Url(Sign(Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>
    /// Checks form, algorithm, signature (in constant time, canonical Base64url only) and expiry; throws the
    /// matching error. Whether the generation is still current is the caller's check (it needs the player).
    /// </summary>
    public TokenClaims Verify(string token)
    {
        string[] parts = token.Split('.');
        if (parts.Length != 3) throw Invalid();
        byte[]? header = FromBase64Url(parts[0]);
        byte[]? payloadBytes = FromBase64Url(parts[1]);
        byte[]? signature = FromBase64Url(parts[2]);
        if (header == null || payloadBytes == null || signature == null) throw Invalid();
        // One signature, one spelling: padding, "+", "/" or stray low bits would let one token be written many ways.
        if (!string.Equals(Base64Url(signature), parts[2], StringComparison.Ordinal)) throw Invalid();

        byte[] expected = Sign(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        if (!CryptographicOperations.FixedTimeEquals(expected, signature)) throw Invalid();

        // Only after the signature holds is the content trusted; the algorithm is still pinned.
        try
        {
            using var h = JsonDocument.Parse(header);
            if (!h.RootElement.TryGetProperty("alg", out var alg) || alg.GetString() != "HS256") throw Invalid();
            var payload = JsonSerializer.Deserialize(payloadBytes, PayloadJson.Default.Payload);
            if (payload == null || string.IsNullOrEmpty(payload.UserId) || payload.Gen < 0) throw Invalid();
            if (payload.Exp < MinUnixSeconds || payload.Exp > MaxUnixSeconds) throw Invalid();
            var expires = DateTimeOffset.FromUnixTimeSeconds(payload.Exp);
            if (clock.GetUtcNow() >= expires)
                throw new ApiException(401, ErrorCodes.AuthTokenExpired, "The token has expired; sign in again.");
            return new TokenClaims(payload.UserId, payload.Anonymous, expires) { Generation = payload.Gen };
        }
        catch (JsonException) { throw Invalid(); }
        catch (InvalidOperationException) { throw Invalid(); }
    }

    private static readonly long MinUnixSeconds = DateTimeOffset.MinValue.ToUnixTimeSeconds();
    private static readonly long MaxUnixSeconds = DateTimeOffset.MaxValue.ToUnixTimeSeconds();

    private byte[] Sign(byte[] data) => HMACSHA256.HashData(secret, data);

    private static ApiException Invalid() => new(401, ErrorCodes.InvalidAuthToken, "The token is not valid.");

    public static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        string s = text.Replace('-', '+').Replace('_', '/');
        switch (s.Length % 4)
        {
            case 1: return null;
            case 2: s += "=="; break;
            case 3: s += "="; break;
        }
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }

    // Generated at build time, with the serializer's default options the tokens were always written with.
    [JsonSerializable(typeof(Payload))]
    private sealed partial class PayloadJson : JsonSerializerContext;

    private sealed record Payload(
        [property: JsonPropertyName("user_id")] string UserId,
        [property: JsonPropertyName("anonymous")] bool Anonymous,
        [property: JsonPropertyName("iat")] long Iat,
        [property: JsonPropertyName("exp")] long Exp,
        // Absent in tokens issued before generations existed: those are generation 0.
        [property: JsonPropertyName("gen")] long Gen = 0);
}
