/*
 * Checks how GenerateOrvaneError turns a reply body or a plain transport text into an OrvaneError.
 * Each member of the body is converted on its own: one that is absent or cannot be converted takes
 * its default, and the others are still used. The defaults are code 400, status BadRequest, error
 * 1123, the whole input as message, and no retry hint or details. The last tests cover the two
 * forms of errorDetails and the text reports built from the record.
 */
using Orvane;

namespace Orvane.Core.Tests.Errors;

public class GenerateOrvaneErrorTests
{
    /// <summary>
    /// Marks rows whose expected message is the input itself, so the body need not be written
    /// twice; the test swaps it for the body when it compares.
    /// </summary>
    private const string Whole = "<the whole input>";

    // Body, then the expected HttpCode, HttpStatus, Error, ErrorMessage (Whole = the input itself) and retry hint (-1 = none).
    public static TheoryData<string, int, string?, int, string?, long> Conversions => new()
    {
        { "Unhandled exception in Post : http://localhost/api/v1/client/x", 400, "BadRequest", 1123, Whole, -1 },
        { "[1,2,3]", 400, "BadRequest", 1123, Whole, -1 },
        { "42", 400, "BadRequest", 1123, Whole, -1 },
        { "", 400, "BadRequest", 1123, Whole, -1 },
        { """{"errorCode":1001}""", 400, "BadRequest", 1001, Whole, -1 },
        { """{"code":409,"status":"Conflict","errorCode":1183,"errorMessage":"Already friends","retryAfterSeconds":30}""", 409, "Conflict", 1183, "Already friends", 30 },
        { """{"errorCode":99999}""", 400, "BadRequest", 99999, Whole, -1 },
        // Fractions round to the nearest integer, halves to the even neighbour.
        { """{"code":402.5,"errorCode":1000.5,"retryAfterSeconds":2.6}""", 402, "BadRequest", 1000, Whole, 3 },
        { """{"code":403.5,"errorCode":1001.4}""", 404, "BadRequest", 1001, Whole, -1 },
        // Decimal integers in text are parsed; booleans count as 1 and 0.
        { """{"code":"401","errorCode":"1002","retryAfterSeconds":"7"}""", 401, "BadRequest", 1002, Whole, 7 },
        { """{"code":true,"errorCode":false,"retryAfterSeconds":true}""", 1, "BadRequest", 0, Whole, 1 },
        // Null gives 0 for numbers and no text for the texts.
        { """{"code":null,"status":null,"errorCode":null,"errorMessage":null,"retryAfterSeconds":null}""", 0, null, 0, null, 0 },
        // Unconvertible members count as absent.
        { """{"code":"4xx","status":5,"errorCode":{"a":1},"errorMessage":[1],"retryAfterSeconds":-3}""", 400, "BadRequest", 1123, Whole, -1 },
        { """{"code":3000000000,"errorCode":-3000000000,"retryAfterSeconds":5000000000}""", 400, "BadRequest", 1123, Whole, -1 },
        { """{"code":"12.5","errorCode":"","retryAfterSeconds":"-1"}""", 400, "BadRequest", 1123, Whole, -1 },
        { """{"code":1e400}""", 400, "BadRequest", 1123, Whole, -1 },
        { """{"code":-7,"errorCode":-1}""", -7, "BadRequest", -1, Whole, -1 },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Members_convert_or_fall_back_to_their_defaults(string body, int httpCode, string? httpStatus, int error, string? message, long retry)
    {
        var custom = new object();
        OrvaneError e = OrvaneHTTP.GenerateOrvaneError("/client/x", body, custom);

        Assert.Equal("/client/x", e.APIEndpoint);
        // The caller's object must come back as the same instance, not as an equal one.
        Assert.Same(custom, e.CustomData);
        Assert.Equal(httpCode, e.HttpCode);
        Assert.Equal(httpStatus, e.HttpStatus);
        Assert.Equal(error, (int)e.Error);
        Assert.Equal(message == Whole ? body : message, e.ErrorMessage);
        // The row's -1 stands for null, which differs from a hint of 0: the row with null members
        // expects 0.
        Assert.Equal(retry < 0 ? null : (uint?)retry, e.RetryAfterSeconds);
        Assert.Null(e.ErrorDetails);
    }

    [Theory]
    [InlineData("""{"errorMessage":"Bad score","errorDetails":{"Score":["too big","not whole"]}}""")]
    [InlineData("""{"errorMessage":"Bad score","errorDetails":"{\"Score\":[\"too big\",\"not whole\"]}"}""")]
    public void Details_come_from_an_object_or_its_text(string body)
    {
        // The second body holds the details as JSON inside a string, so it has to be parsed twice;
        // both forms must give the same record.
        OrvaneError e = OrvaneHTTP.GenerateOrvaneError("/client/leaderboards/x/report_score", body, null);

        var entry = Assert.Single(e.ErrorDetails!);
        Assert.Equal("Score", entry.Key);
        Assert.Equal(new[] { "too big", "not whole" }, entry.Value);
        // Each detail gets its own line with the key repeated, so two texts under Score make two
        // lines.
        Assert.Equal("/client/leaderboards/x/report_score: Bad score\nScore: too big\nScore: not whole", e.GenerateErrorReport());
    }

    [Theory]
    [InlineData("""{"errorCode":1001,"errorDetails":[1,2]}""")]
    [InlineData("""{"errorCode":1001,"errorDetails":"not json"}""")]
    [InlineData("""{"errorCode":1001,"errorDetails":12}""")]
    public void Unreadable_details_are_dropped_and_the_rest_is_kept(string body)
    {
        OrvaneError e = OrvaneHTTP.GenerateOrvaneError(null, body, null);
        Assert.Null(e.ErrorDetails);
        // Details of the wrong kind must not spoil the rest: errorCode 1001 is still read, and the
        // missing errorMessage still falls back to the whole body.
        Assert.Equal(OrvaneErrorCode.AccountNotFound, e.Error);
        Assert.Equal(body, e.ErrorMessage);
    }

    [Fact]
    public void Record_without_message_reports_in_the_code_form()
    {
        OrvaneError e = OrvaneHTTP.GenerateOrvaneError("/client/players/save_state", """{"errorMessage":"","errorCode":99999}""", null);
        // The message is present but empty, so it does not fall back to the whole body, and the
        // report lists the codes instead. 400 and BadRequest are the defaults; 99999 has no name
        // in the enum, so it prints as a number.
        Assert.Equal("/client/players/save_state: Http Code: 400\nHttp Status: BadRequest\nError: 99999\n", e.ToString());
    }
}
