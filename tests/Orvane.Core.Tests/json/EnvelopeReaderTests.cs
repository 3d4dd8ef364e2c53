/*
 * Runs reply texts through EnvelopeReader.TryRead and checks first whether it accepts or declines
 * each one. For an accepted reply, the status code and data text it returns are compared with
 * those from decoding the text into an HttpResponseObject and encoding its data again.
 */
using Orvane.Json;
using Orvane.Models;

namespace Orvane.Core.Tests.Json;

/// <summary>The transports read most reply envelopes straight from their text; that must give exactly what decoding
/// the envelope and encoding its data again gives, and leave every other reply to that general path.</summary>
public class EnvelopeReaderTests
{
    /// <summary>
    /// One strategy serves the reader, the decoding and the encoding, so a difference in results
    /// cannot come from different settings.
    /// </summary>
    private static readonly OrvaneSimpleJsonCuztomization Strategy = SimpleJsonInstance.APISerializerStrategy;

    /// <summary>
    /// A false row is not always a broken reply: a repeated member, a code given as a string or 70
    /// nested arrays is also declined. Error replies, missing data and text after the closing brace
    /// are still read straight.
    /// </summary>
    public static TheoryData<string, bool> Replies => new()
    {
        // reply text, whether it is read straight from the text
        { "{\"code\":200,\"status\":\"OK\",\"data\":{\"Text\":\"hello\",\"Index\":7}}", true },
        { " { \"code\" : 200 ,\r\n \"data\" : { \"a\" : [ 1 , 2.50 , -3 , true , false , null ] , \"b\" : \"x\" } } ", true },
        { "{\"code\":200,\"data\":[1e3,1.0,-0,007,0.1,12345678901234567890,-9223372036854775808,0,-12]}", true },
        { "{\"code\":200,\"data\":{\"s\":\"a\\\"b\\u00e9\\/\\ttab\\ud83d\\ude00\",\"raw\":\"é😀\u2028\",\"ctl\":\"\u0001x\"}}", true },
        { "{\"code\":200,\"data\":{\"n\":{\"m\":{\"k\":[[],{},[{}]]}}},\"extra\":{\"x\":[1,2]}}", true },
        { "{\"data\":\"text\",\"code\":200}", true },
        { "{\"code\":200,\"data\":5}", true },
        { "{\"code\":200}", true },
        { "{\"code\":200,\"data\":1} trailing text", true },
        { "{\"code\":401,\"status\":\"Unauthorized\",\"errorCode\":1001,\"errorMessage\":\"no\"}", true },
        { "{\"code\":200,\"status\":null,\"data\":null}", true },
        // left to the general path
        { "{\"code\":200,\"data\":{\"a\":1,\"a\":2}}", false },
        { "{\"code\":200,\"code\":401,\"data\":1}", false },
        { "{\"code\":\"200\",\"data\":1}", false },
        { "{\"code\":200,\"status\":5,\"data\":1}", false },
        { "{\"code\":200,\"data\":{\"a\\\"b\":1}}", false },
        { "{\"code\":200,\"data\":" + new string('[', 70) + new string(']', 70) + "}", false },
        { "{\"code\":200,\"data\":{\"a\":}}", false },
        { "{\"code\":200,\"data\":\"\\udc00\"}", false },
        { "{\"code\":200,\"data\":[1,2}", false },
        { "{\"code\":200,\"data\":99999999999999999999}", false },
        { "{\"code\":200,\"data\":+5}", false },
        { "null", false },
        { "[]", false },
        { "{}", false },
        { "not json", false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_read_straight_gives_what_decoding_and_encoding_again_gives(string reply, bool straight)
    {
        // Accepting a row marked false fails as surely as declining one marked true, so a change
        // in what the reader takes needs the row changed too.
        var read = EnvelopeReader.TryRead(Strategy, reply, out var code, out var dataText);
        Assert.Equal(straight, read);
        // After a declined reply the two out values are not looked at.
        if (!read) return;
        var envelope = OrvaneSimpleJson.DeserializeObject<HttpResponseObject>(reply, Strategy)!;
        Assert.Equal(envelope.code, code);
        // The expected text is a fresh encoding, not a slice of the reply, so the spaces in a part
        // such as [ 1 , 2.50 ] must be gone from the reader's text as well.
        Assert.Equal(OrvaneSimpleJson.SerializeObject(envelope.data, Strategy), dataText);
    }
}
