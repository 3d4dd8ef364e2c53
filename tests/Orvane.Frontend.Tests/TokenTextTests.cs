/*
 * Checks three static helpers of OrvaneController that work on plain text: reading a player id
 * from a token, cutting a token out of a message, and building the sign-up body. Expected values
 * are exact strings, so spacing and member order count. The log is captured for the length of each
 * test, which lets the player id cases count error lines as well as compare results.
 */
using System.Text.Json;
using Valto;

namespace Orvane.Frontend.Tests;

/// <summary>Reading player ids from tokens, tokens from web app messages, and the sign-up body.</summary>
[Collection(FrontendCollection.Name)]
public sealed class TokenTextTests : IDisposable
{
    private readonly LogCapture log = Log.Capture();

    public void Dispose() => log.Dispose();

    private static string Token(string payload) => Tavrin.TestSupport.TestTokens.Unsigned(payload);

    /// <summary>
    /// An empty result comes in two kinds. A token without a third part, or a payload without
    /// user_id, gives "" quietly; a value that is not a string, bad base64 or a null token also
    /// writes one error line. The "spaced" row shows that a blank after the colon counts as an
    /// error, though it is valid JSON.
    /// </summary>
    public static IEnumerable<object?[]> PlayerIds =>
    [
        // token, player id, whether an error line is written
        [Token("{\"user_id\":\"p-42\",\"anonymous\":true}"), "p-42", false],
        [Token("{\"anonymous\":false,\"user_id\":\"a b\"}"), "a b", false],
        ["header.payload", "", false],
        [Token("{\"sub\":\"p-42\"}"), "", false],
        [Token("{\"user_id\":42}"), "", true],
        [Token("{\"user_id\": \"spaced\"}"), "", true],
        ["a.!!not base64!!.c", "", true],
        [null, "", true],
    ];

    [Theory]
    [MemberData(nameof(PlayerIds))]
    public void The_player_id_is_the_string_value_of_user_id(string? token, string expected, bool logsError)
    {
        Assert.Equal(expected, OrvaneController.GetPlayerIdFromJwt(token));
        Assert.Equal(logsError ? 1 : 0, log.Errors.Count);
        // The null row has no text to search for, so it is left out here.
        if (token != null) Assert.All(log.Errors, line => Assert.DoesNotContain(token, line));
    }

    [Fact]
    public void A_payload_with_url_safe_characters_holds_them()
    {
        // The payload of this id has both "-" and "_" once encoded.
        string token = Token("{\"user_id\":\"~~~???>>>\"}");
        // These two checks guard the sample itself: without both characters in the payload, the
        // test would pass without trying the URL-safe alphabet.
        Assert.Contains('-', token.Split('.')[1]);
        Assert.Contains('_', token.Split('.')[1]);
        Assert.Equal("~~~???>>>", OrvaneController.GetPlayerIdFromJwt(token));
    }

    [Theory]
    [InlineData("https://app/save_token?token=abc.def.ghi&sdk_action=signed_in", "abc.def.ghi")]
    [InlineData("save_token?token=abc,def", "abc")]
    [InlineData("token=abctoken=def&x", "abc")]
    [InlineData("save_token?x=1&token=", "")]
    [InlineData("no token here", null)]
    [InlineData("TOKEN=abc", null)]
    public void The_token_of_a_web_app_message_is_cut_at_the_next_parameter(string message, string? expected)
    {
        // The value ends at "&", at a comma or at a second "token=". A marker with nothing after
        // it gives "", while no marker at all gives null, and the match is case-sensitive.
        Assert.Equal(expected, OrvaneController.TokenFromMessage(message));
    }

    [Theory]
    [InlineData("com.tavrin.game", "0f9e8d7c", "{ \"bundle_id\": \"com.tavrin.game\", \"device_id\": \"0f9e8d7c\" }")]
    [InlineData("com.x", "a\"b\\c", "{ \"bundle_id\": \"com.x\", \"device_id\": \"a\\\"b\\\\c\" }")]
    [InlineData("com.x\", \"admin\": \"1", "d\n", "{ \"bundle_id\": \"com.x\\\", \\\"admin\\\": \\\"1\", \"device_id\": \"d\\n\" }")]
    public void The_sign_up_body_has_the_fixed_layout_and_escaped_values(string bundle, string device, string expected)
    {
        string body = OrvaneController.AnonymousSignUpBody(bundle, device);
        Assert.Equal(expected, body);
        using var doc = JsonDocument.Parse(body);
        // In the third row the bundle holds quotes and an "admin" member; unescaped, it would show
        // up here as a third name.
        Assert.Equal(new[] { "bundle_id", "device_id" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(bundle, doc.RootElement.GetProperty("bundle_id").GetString());
        Assert.Equal(device, doc.RootElement.GetProperty("device_id").GetString());
    }
}
