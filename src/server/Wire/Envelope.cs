/*
 * Builds JSON replies in one shape for success and another for failure. Ok returns a result whose
 * body is written only when the framework executes it, while WriteErrorAsync turns an ApiException
 * into a reply at once. Both serialise through the shared Json options, whose type source is
 * WireJsonContext, so a body type missing there fails at run time instead of falling back to
 * reflection.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Orvane.Server.Wire;

/// <summary>The reply envelope {"code", "status", "data"} and the error members that sit beside it.</summary>
public static class Envelope
{
    /// <summary>The wire's options; the records' JSON code is generated (<see cref="WireJsonContext"/>).</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        TypeInfoResolver = WireJsonContext.Default,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.Strict,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 32,
    };

    public const string ReportErrorAsSuccessHeader = "X-ReportErrorAsSuccess";

    /// <summary>
    /// IsDefined guards the cast: 404 gives "NotFound", while a number the enum lacks, such as 499,
    /// gives "Error" rather than its digits.
    /// </summary>
    public static string StatusText(int httpStatus) =>
        Enum.IsDefined(typeof(HttpStatusCode), httpStatus) ? ((HttpStatusCode)httpStatus).ToString() : "Error";

    /// <summary>Successful reply: always HTTP 200, "code" 200, the result record in "data".</summary>
    /// <summary>The generated JSON code of a record listed in <see cref="WireJsonContext"/>.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)Json.GetTypeInfo(typeof(T));

    public static IResult Ok<T>(T data) => new EnvelopeResult(200, new SuccessBody<T>(200, "OK", data));

    public static async Task WriteErrorAsync(HttpContext http, ApiException error)
    {
        var body = new ErrorBody(error.HttpStatus, StatusText(error.HttpStatus), error.ErrorCode, error.Message,
            error.Details, error.RetryAfterSeconds);
        // The header changes only the HTTP status: a 404 then arrives as HTTP 200 with "code"
        // still 404 in the body.
        bool asSuccess = string.Equals(http.Request.Headers[ReportErrorAsSuccessHeader], "true", StringComparison.OrdinalIgnoreCase);
        // Drops headers and body set so far; it throws once the response has started, so call this
        // before anything is sent.
        http.Response.Clear();
        http.Response.StatusCode = asSuccess ? 200 : error.HttpStatus;
        if (error.RetryAfterSeconds is int retry) http.Response.Headers.RetryAfter = retry.ToString();
        http.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(http.Response.Body, body, TypeInfo<ErrorBody>());
    }

    internal sealed record SuccessBody<T>(
        [property: JsonPropertyName("code")] int Code,
        [property: JsonPropertyName("status")] string Status,
        [property: JsonPropertyName("data")] T Data);

    /// <summary>
    /// The two WhenWritingNull members override the Never in Json, so they vanish when null,
    /// whereas a null "data" is still written.
    /// </summary>
    internal sealed record ErrorBody(
        [property: JsonPropertyName("code")] int Code,
        [property: JsonPropertyName("status")] string Status,
        [property: JsonPropertyName("errorCode")] int ErrorCode,
        [property: JsonPropertyName("errorMessage")] string ErrorMessage,
        [property: JsonPropertyName("errorDetails"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        IReadOnlyDictionary<string, List<string>>? ErrorDetails,
        [property: JsonPropertyName("retryAfterSeconds"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        int? RetryAfterSeconds);

    private sealed class EnvelopeResult(int status, object body) : IResult
    {
        public async Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = status;
            http.Response.ContentType = "application/json; charset=utf-8";
            // The field is typed object, so the runtime type selects the generated code for the
            // concrete SuccessBody<T>.
            await JsonSerializer.SerializeAsync(http.Response.Body, body, Json.GetTypeInfo(body.GetType()));
        }
    }
}
