/*
 * Pins down how OrvaneSimpleJson treats text that is not well-formed JSON, through its throwing
 * form, its try-form and the typed decode of SimpleJsonInstance. Entries of the Invalid list must
 * give one fixed SerializationException, while a lone low surrogate escape gives an
 * ArgumentOutOfRangeException. Further tests mark what is still accepted: text after a complete
 * value, null text and nesting 400 deep. The last test sends thousands of damaged replies through
 * both untyped forms to check that no other error escapes.
 */
using System.Runtime.Serialization;
using Orvane.Json;

namespace Orvane.Core.Tests.Json;

public class JsonMalformedInputTests
{
    /// <summary>
    /// The 600 opening brackets are all closed again, so only a depth limit can reject them; with
    /// the 400 levels that decode below, this puts the limit somewhere from 400 to 599. The slice
    /// of "falsehood" yields "fals", a literal cut short.
    /// </summary>
    public static TheoryData<string> Invalid => new()
    {
        "[1,2",                       // unclosed array
        "[1 2]",                      // missing comma
        "[1,]",                       // trailing comma
        "\"abc",                      // unclosed string
        "\"abc\\",                    // backslash at the end
        "{\"a\":1",                   // unclosed object
        "{\"a\" 1}",                  // missing colon
        "{\"a\":}",                   // missing value
        "{a:1}",                      // unquoted name
        "{,}",
        "{\"a\":1,}",
        "\"\\uD800\"",                // high surrogate alone
        "\"\\uD800x\"",               // high surrogate followed by a character
        "\"\\uD800\\u0041\"",         // high surrogate followed by a non-surrogate escape
        "\"\\uD800\\uD800\"",         // two high surrogates
        "\"\\u12G4\"",                // bad hex digit
        "\"\\u12\"",                  // short u-escape
        "18446744073709551616",       // beyond unsigned 64 bits
        "-9223372036854775809",       // beyond signed 64 bits
        "1e400",                      // beyond the 64-bit float range
        "1.2.3",
        "1e",
        "-",
        "1-2",
        "+1",
        ".5",
        "",
        "   ",
        "tru",
        "True",
        "NULL",
        "nul",
        "falsehood"[..4],
        "}",
        "]",
        new string('[', 100_000),     // nesting that would overflow the stack
        new string('[', 600) + new string(']', 600),
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void Invalid_text_fails_with_the_serialization_error_and_nothing_else(string json)
    {
        var error = Assert.Throws<SerializationException>(() => OrvaneSimpleJson.DeserializeObject(json));
        Assert.Equal("Invalid JSON string", error.Message);
        Assert.False(OrvaneSimpleJson.TryDeserializeObject(json, out var value));
        // A failed try-form must hand back null, not the part of the tree built before the error.
        Assert.Null(value);
        // The plugin's typed decode reports the same error.
        Assert.Throws<SerializationException>(() => new SimpleJsonInstance().DeserializeObject<Inner>(json));
    }

    /// <summary>
    /// A high surrogate without a partner is in the Invalid list, but a low one is reported by
    /// another exception type, so a caller of the throwing form has to expect both.
    /// </summary>
    [Theory]
    [InlineData("\"\\uDC00\"")]
    [InlineData("[\"ok\",\"\\uDFFF\"]")]
    public void A_lone_low_surrogate_escape_is_a_range_error(string json)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => OrvaneSimpleJson.DeserializeObject(json));
        Assert.Equal("utf32", error.ParamName);
        // Only the start is compared because ArgumentException appends the parameter name to its
        // Message.
        Assert.StartsWith("The argument must not be in surrogate pair range.", error.Message);
        // The try-form never raises.
        Assert.False(OrvaneSimpleJson.TryDeserializeObject(json, out _));
    }

    [Theory]
    [InlineData("{}xyz", "{}")]
    [InlineData("[1] [2]", "[1]")]
    [InlineData("1 2", "1")]
    [InlineData("\"a\"\"b\"", "\"a\"")]
    [InlineData("true,", "true")]
    [InlineData("null}", "null")]
    [InlineData("{\"a\":[]} trailing {", "{\"a\":[]}")]
    public void Text_after_the_first_complete_value_is_not_examined(string json, string expected)
    {
        // Encoding the result again shows how much was consumed: "[1] [2]" decodes to a list
        // holding 1 and comes back as "[1]".
        Assert.Equal(expected, OrvaneSimpleJson.SerializeObject(OrvaneSimpleJson.DeserializeObject(json)));
    }

    [Fact]
    public void Absent_text_decodes_to_none()
    {
        // Null text counts as success with a null value, so true does not promise a non-null
        // result.
        Assert.True(OrvaneSimpleJson.TryDeserializeObject(null, out var value));
        Assert.Null(value);
        Assert.Null(OrvaneSimpleJson.DeserializeObject(null));
    }

    [Fact]
    public void Nesting_within_the_limit_decodes()
    {
        var deep = new string('[', 400) + "1" + new string(']', 400);
        object? value = OrvaneSimpleJson.DeserializeObject(deep);
        // Each pass checks for a list of exactly one element and steps into it, so after 400
        // passes value is the innermost number.
        for (int i = 0; i < 400; i++) value = Assert.Single(Assert.IsType<JsonArray>(value));
        // Integers without a minus sign decode as ulong, hence 1UL.
        Assert.Equal(1UL, value);
    }

    [Fact]
    public void Mangled_replies_only_ever_fail_with_the_documented_errors()
    {
        // Cut, splice and overwrite characters of a realistic reply many times over.
        const string reply = "{\"code\":200,\"status\":\"OK\",\"data\":{\"records\":[{\"rank\":1,\"score\":2.5e3," +
            "\"player_profile\":{\"nickname\":\"N\\u00e9\\ud83d\\ude00\\\"x\",\"is_anonymous\":false}},null,-7,true]}}";
        const string alphabet = "{}[]\",:\\u0123456789abcdefDE.-+eE tnrfl";
        // The fixed seed gives the same 20,000 texts on each run with the same runtime, so a
        // failure can be repeated.
        var random = new Random(20240611);
        for (int round = 0; round < 20_000; round++)
        {
            var chars = reply.ToCharArray().ToList();
            // One to four edits on a reply far longer than that can never empty the list, so
            // random.Next(chars.Count) has an index to choose from.
            int edits = 1 + random.Next(4);
            for (int e = 0; e < edits; e++)
            {
                int at = random.Next(chars.Count);
                switch (random.Next(3))
                {
                    case 0: chars.RemoveAt(at); break;
                    case 1: chars.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                    default: chars[at] = alphabet[random.Next(alphabet.Length)]; break;
                }
            }
            var text = new string(chars.ToArray());
            // About a third of the texts are also cut; the + 1 makes both the empty and the uncut
            // text possible.
            if (random.Next(3) == 0) text = text[..random.Next(text.Length + 1)];

            OrvaneSimpleJson.TryDeserializeObject(text, out _); // must not raise
            // Damaged text that still decodes is fine too. The filters let any other exception
            // type or message through, which fails the test.
            try
            {
                OrvaneSimpleJson.DeserializeObject(text);
            }
            catch (SerializationException e) when (e.Message == "Invalid JSON string") { }
            catch (ArgumentOutOfRangeException e) when (e.ParamName == "utf32") { }
        }
    }
}
