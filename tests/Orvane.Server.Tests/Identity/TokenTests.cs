/*
 * Checks which tokens the server accepts by sending them to one ordinary player call. Some tokens
 * come from real sign-ups, while others are built by Signed with the fixture's secret, so a
 * refusal is due to their contents and not to a bad signature. Respelled changes only how a
 * signature is written. The last test follows a guest through sign-in and checks which tokens
 * still act afterwards.
 */
using System.Security.Cryptography;
using System.Text;
using Orvane.Server.Identity;

namespace Orvane.Server.Tests.Identity;

/// <summary>Which tokens act for a player: one spelling per token, a sane expiry, and only the newest generation.</summary>
public class TokenTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string AnyCall = "/client/players/get_state";

    /// <summary>A token signed with the server's real secret over a payload of the test's choosing.</summary>
    private static string Signed(string payloadJson)
    {
        string body = TokenService.Base64Url(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}")) + "." +
                      TokenService.Base64Url(Encoding.UTF8.GetBytes(payloadJson));
        // The signature covers the encoded header and payload joined by a dot, exactly as sent;
        // the secret is stored as base64 and must be decoded first.
        return body + "." + TokenService.Base64Url(HMACSHA256.HashData(Convert.FromBase64String(ServerFixture.Secret), Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>Another spelling of the same signature bytes.</summary>
    private static string Respelled(string token, string how)
    {
        var parts = token.Split('.');
        string sig = parts[2];
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        // For "low bits set", 43 characters hold 258 bits for a 256-bit signature, so in the
        // canonical form the last character's index is a multiple of 4. Setting both spare bits
        // turns "A" (0) into "D" (3): a different text with the same bytes.
        sig = how switch
        {
            "padded" => sig + "=",
            // 32 bytes take 43 characters; the last one carries two bits that decode to nothing.
            "low bits set" => sig[..^1] + alphabet[alphabet.IndexOf(sig[^1]) | 1 | 2],
            "standard alphabet" => sig.Replace('-', '+').Replace('_', '/'),
            _ => throw new ArgumentException(how),
        };
        return parts[0] + "." + parts[1] + "." + sig;
    }

    /// <summary>
    /// The first three rows put "exp" outside the range a date can hold. The last has an expiry far
    /// in the future, so only the negative generation can be the cause.
    /// </summary>
    [Theory]
    [InlineData("exp far beyond any date", "{\"user_id\":\"@me\",\"anonymous\":true,\"exp\":9000000000000000000}")]
    [InlineData("exp as a huge float", "{\"user_id\":\"@me\",\"anonymous\":true,\"exp\":9e18}")]
    [InlineData("exp before year 1", "{\"user_id\":\"@me\",\"anonymous\":true,\"exp\":-9000000000000000000}")]
    [InlineData("negative generation", "{\"user_id\":\"@me\",\"anonymous\":true,\"exp\":4102444800,\"gen\":-1}")]
    public async Task Signed_tokens_with_impossible_members_are_invalid_not_a_server_error(string why, string payload)
    {
        string me = ServerFixture.PlayerIdOf(await server.SignUpAsync());
        var reply = await server.CallAsync("GET", AnyCall, Signed(payload.Replace("@me", me)));
        Assert.True(reply.HttpStatus == 401 && reply.ErrorCode == 1326, why + ": " + reply.Text);
    }

    [Theory]
    [InlineData("padded")]
    [InlineData("low bits set")]
    [InlineData("standard alphabet")]
    public async Task Only_the_canonical_spelling_of_a_signature_is_accepted(string how)
    {
        // Issue until the signature holds a character the respelling changes ("-" or "_" for the alphabet case).
        string token;
        // The alphabet case needs a "-" or "_" to replace; roughly three signatures in four have
        // one, so the loop ends quickly.
        do token = await server.SignUpAsync();
        while (how == "standard alphabet" && token.Split('.')[2].IndexOfAny(['-', '_']) < 0);
        string respelled = Respelled(token, how);
        Assert.NotEqual(token, respelled);
        // Shows that the original token works, so the refusal below is due to the spelling alone.
        Assert.Equal(200, (await server.CallAsync("GET", AnyCall, token)).Code);
        var reply = await server.CallAsync("GET", AnyCall, respelled);
        Assert.Equal(401, reply.HttpStatus);
        Assert.Equal(1326, reply.ErrorCode);
    }

    /// <summary>
    /// The payload has no "gen" member, and it is still accepted because this player has not signed
    /// in to an account.
    /// </summary>
    [Fact]
    public async Task A_token_without_a_generation_still_acts_for_a_player_who_never_moved_on()
    {
        string me = ServerFixture.PlayerIdOf(await server.SignUpAsync());
        var reply = await server.CallAsync("GET", AnyCall, Signed("{\"user_id\":\"" + me + "\",\"anonymous\":true,\"exp\":4102444800}"));
        Assert.Equal(200, reply.Code);
    }

    [Theory]
    [InlineData("/signup/custom_string")]
    [InlineData("/signup/entity_token")]
    public async Task A_guest_becoming_an_account_ends_the_guest_token_and_the_new_one_acts(string path)
    {
        string guest = await server.SignUpAsync();
        string identity = "account-" + Guid.NewGuid();
        var signIn = await server.CallAsync("POST", path, guest, new { id = identity });
        Assert.Equal(200, signIn.Code);
        string account = signIn.Data.GetProperty("token").GetString()!;
        // The player id stays the same, so the guest is turned into the account and only the token
        // is replaced.
        Assert.Equal(ServerFixture.PlayerIdOf(guest), ServerFixture.PlayerIdOf(account));

        var old = await server.CallAsync("GET", AnyCall, guest);
        Assert.Equal(401, old.HttpStatus);
        Assert.Equal(1326, old.ErrorCode);
        // The refusal must not repeat the signature of the token that was sent.
        Assert.DoesNotContain(guest.Split('.')[2], old.Text);
        Assert.Equal(200, (await server.CallAsync("GET", AnyCall, account)).Code);

        // Signing in to the same account again keeps its generation: both account tokens act.
        var again = await server.CallAsync("POST", path, null, new { id = identity });
        Assert.Equal(200, again.Code);
        Assert.Equal(200, (await server.CallAsync("GET", AnyCall, again.Data.GetProperty("token").GetString())).Code);
        Assert.Equal(200, (await server.CallAsync("GET", AnyCall, account)).Code);
    }
}
