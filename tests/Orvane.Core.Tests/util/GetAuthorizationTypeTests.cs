/*
 * Checks which authorization header name OrvaneUtil.GetAuthorizationType picks for a token,
 * judging by the "anonymous" property in the token's second dot-separated piece. Token wraps a
 * JSON payload between two fixed pieces through Base64Url, while the encoding test builds its own
 * tokens to control the payload's length. A top-level "anonymous" with a value other than true
 * gives the Super header; a missing property or an unreadable token gives the Anonymous one.
 */
using System.Text;
using Orvane;

namespace Orvane.Core.Tests.Util;

public class GetAuthorizationTypeTests
{
    private const string Super = "Super-Authorization";
    private const string Anonymous = "Anonymous-Authorization";

    private static string Base64Url(string json) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string Token(string payloadJson) => "eyJhbGciOiJIUzI1NiJ9." + Base64Url(payloadJson) + ".c2ln";

    /// <summary>
    /// The property must sit on the root object: nested in "user", inside an array or only quoted
    /// in a string value, it counts as missing. Present but not true, even as 0, null or "no", it
    /// selects Super.
    /// </summary>
    [Theory]
    [InlineData("""{"anonymous":false}""", Super)]
    [InlineData("""{"anonymous":"no"}""", Super)]
    [InlineData("""{"anonymous":0}""", Super)]
    [InlineData("""{"anonymous":null}""", Super)]
    [InlineData("""{"anonymous":true}""", Anonymous)]
    [InlineData("""{"anonymous":true,"sub":"p1","exp":1}""", Anonymous)]
    [InlineData("""{"sub":"p1","anonymous":true,"exp":1}""", Anonymous)]
    [InlineData("""{"sub":"p1","exp":1,"anonymous" : true}""", Anonymous)]
    [InlineData("""{ "anonymous"  :true }""", Anonymous)]
    [InlineData("""{"sub":"p1"}""", Anonymous)]
    [InlineData("""{"note":"anonymous","role":"anonymous:false"}""", Anonymous)]
    [InlineData("""{"user":{"anonymous":false}}""", Anonymous)]
    [InlineData("""[{"anonymous":false}]""", Anonymous)]
    [InlineData("""not json""", Anonymous)]
    public void Payload_decides_the_header(string payload, string expected)
    {
        Assert.Equal(expected, OrvaneUtil.GetAuthorizationType(Token(payload)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("only.two")]
    [InlineData("a.!!!!.c")]
    public void Unreadable_tokens_are_anonymous(string? token)
    {
        Assert.Equal(Anonymous, OrvaneUtil.GetAuthorizationType(token));
    }

    [Fact]
    public void Url_alphabet_and_missing_padding_are_handled()
    {
        // Characters chosen so the standard alphabet would need "+" and "/" (written here as "-" and "_").
        string urlAlphabet = Base64Url("""{"anonymous":false,"n":"~~~???>>>"}""");
        Assert.True(urlAlphabet.Contains('-') || urlAlphabet.Contains('_'), urlAlphabet);
        Assert.Equal(Super, OrvaneUtil.GetAuthorizationType("h." + urlAlphabet + ".s"));

        // Unpadded Base64 has a length of 0, 2 or 3 modulo 4. The payload takes 26 + n bytes, so n
        // = 2 gives 38 characters (remainder 2) and n = 0 gives 35 (remainder 3).
        foreach (int remainder in new[] { 2, 3 })
        {
            string payload = Enumerable.Range(0, 8).Select(n => Base64Url("{\"anonymous\":false,\"p\":\"" + new string('x', n) + "\"}"))
                .First(p => p.Length % 4 == remainder);
            Assert.Equal(Super, OrvaneUtil.GetAuthorizationType("h." + payload + ".s"));
        }

        string whole = Enumerable.Range(0, 8).Select(n => Base64Url("{\"anonymous\":false,\"p\":\"" + new string('x', n) + "\"}"))
            .First(p => p.Length % 4 == 0);
        // With n = 1 the payload is 36 characters; the extra "A" makes 37, a remainder of 1 that
        // no Base64 text can have, so decoding fails.
        Assert.Equal(Anonymous, OrvaneUtil.GetAuthorizationType("h." + whole + "A.s"));
    }

    [Fact]
    public void Tokens_of_more_pieces_are_read_from_the_second()
    {
        Assert.Equal(Super, OrvaneUtil.GetAuthorizationType(Token("""{"anonymous":false}""") + ".extra"));
    }
}
