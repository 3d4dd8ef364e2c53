/*
 * Checks the text that OrvaneError builds to describe itself and the state of an error made by
 * simpleError. The Reports rows pair an error with its exact text, which both GenerateErrorReport
 * and ToString must return. The last test builds reports on several threads at once and expects
 * each to hold its own error's text only.
 */
using Orvane;

namespace Orvane.Core.Tests.Errors;

public class OrvaneErrorReportTests
{
    /// <summary>
    /// A message that is empty counts as absent, as the first row shows, and gives the code form.
    /// The code form ends with a line break and the message form does not.
    /// </summary>
    public static TheoryData<OrvaneError, string> Reports => new()
    {
        {
            new OrvaneError { APIEndpoint = "/client/players/save_state", ErrorMessage = "", HttpCode = 400, HttpStatus = "BadRequest", Error = OrvaneErrorCode.ServiceUnavailable },
            "/client/players/save_state: Http Code: 400\nHttp Status: BadRequest\nError: ServiceUnavailable\n"
        },
        {
            // Absent endpoint and message: the code form, with an unnamed code shown as its number.
            new OrvaneError { HttpCode = 503, HttpStatus = "Unavailable", Error = (OrvaneErrorCode)99999 },
            ": Http Code: 503\nHttp Status: Unavailable\nError: 99999\n"
        },
        { OrvaneError.simpleError("x"), ": x" },
        {
            new OrvaneError
            {
                // Each detail text gets its own line that repeats the key, so Score with two texts
                // gives two lines. The line break stands before each detail, so the report has
                // none at its end.
                APIEndpoint = "/client/leaderboards/x/report_score",
                ErrorMessage = "Invalid input",
                ErrorDetails = new() { ["Score"] = new() { "too big", "not whole" }, ["Id"] = new() { "missing" } },
            },
            "/client/leaderboards/x/report_score: Invalid input\nScore: too big\nScore: not whole\nId: missing"
        },
        {
            // Details follow the code form too, after its closing line break.
            new OrvaneError { HttpCode = 400, HttpStatus = "BadRequest", Error = OrvaneErrorCode.InvalidParams, ErrorDetails = new() { ["Name"] = new() { "empty" } } },
            ": Http Code: 400\nHttp Status: BadRequest\nError: InvalidParams\n\nName: empty"
        },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Report_takes_the_message_form_or_the_code_form(OrvaneError error, string expected)
    {
        Assert.Equal(expected, error.GenerateErrorReport());
        Assert.Equal(expected, error.ToString());
    }

    [Fact]
    public void Simple_error_has_empty_texts_and_the_success_code()
    {
        // The texts not supplied are empty strings rather than null, while the details, custom
        // data and retry delay stay null.
        OrvaneError error = OrvaneError.simpleError("not ready");
        Assert.Equal(0, error.HttpCode);
        Assert.Equal(OrvaneErrorCode.Success, error.Error);
        Assert.Equal("", error.APIEndpoint);
        Assert.Equal("", error.HttpStatus);
        Assert.Equal("not ready", error.ErrorMessage);
        Assert.Null(error.ErrorDetails);
        Assert.Null(error.CustomData);
        Assert.Null(error.RetryAfterSeconds);
    }

    [Fact]
    public void Reports_built_on_several_threads_at_once_do_not_mix()
    {
        // Each error has its own letter repeated 200 times, so text leaking from another report
        // would show up in the comparison.
        var errors = Enumerable.Range(0, 8)
            .Select(i => new OrvaneError { APIEndpoint = "/e" + i, ErrorMessage = new string((char)('a' + i), 200) })
            .ToArray();
        Parallel.For(0, 4000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n =>
        {
            // Neighbouring iterations use different errors, and each error is reported 500 times
            // in the 4000 iterations.
            OrvaneError e = errors[n % errors.Length];
            Assert.Equal(e.APIEndpoint + ": " + e.ErrorMessage, e.GenerateErrorReport());
        });
    }
}
