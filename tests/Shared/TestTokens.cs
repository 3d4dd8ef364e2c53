using System.Text;
using System.Text.Json;

namespace Tavrin.TestSupport;

/// <summary>Tokens in tests: reading the player id our server put in one, and unsigned ones made up with a chosen payload.</summary>
public static class TestTokens
{
    /// <summary>The "user_id" of a token's payload (URL-safe Base64 without padding, as issued).</summary>
    public static string PlayerIdOf(string token)
    {
        var payload = token.Split('.')[1].Replace('-', '+').Replace('_', '/');
        payload += new string('=', (4 - payload.Length % 4) % 4);
        using var doc = JsonDocument.Parse(Convert.FromBase64String(payload));
        return doc.RootElement.GetProperty("user_id").GetString()!;
    }

    /// <summary>A three-part token with <paramref name="payloadJson"/> as its payload and a made-up signature.</summary>
    public static string Unsigned(string payloadJson) =>
        Base64Url("{\"alg\":\"HS256\",\"typ\":\"JWT\"}") + "." + Base64Url(payloadJson) + ".c2ln";

    public static string Base64Url(string text) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(text)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
