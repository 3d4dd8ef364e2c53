namespace Orvane.Server.Wire;

/// <summary>
/// A failure that the client is told about: it becomes the error envelope in one place
/// (<see cref="ErrorEnvelopeMiddleware"/>). The message is shown to developers, so it never holds a secret.
/// </summary>
public sealed class ApiException : Exception
{
    public int HttpStatus { get; }
    public int ErrorCode { get; }
    public IReadOnlyDictionary<string, List<string>>? Details { get; }
    public int? RetryAfterSeconds { get; }

    public ApiException(int httpStatus, int errorCode, string message,
        IReadOnlyDictionary<string, List<string>>? details = null, int? retryAfterSeconds = null)
        : base(message)
    {
        HttpStatus = httpStatus;
        ErrorCode = errorCode;
        Details = details;
        RetryAfterSeconds = retryAfterSeconds;
    }

    /// <summary>One bad member: the details name it so a form can show the message next to the field.</summary>
    public static ApiException InvalidMember(string member, string message) =>
        new(400, ErrorCodes.InvalidParams, message, new Dictionary<string, List<string>> { [member] = [message] });

    /// <summary>PostgreSQL text cannot hold NUL, so no storage takes one (and both answer alike).</summary>
    public static ApiException NulCharacter(string member) =>
        InvalidMember(member, "\"" + member + "\" must not contain NUL characters.");

    public static ApiException Forbidden(string message) => new(403, ErrorCodes.NotAuthorized, message);
    public static ApiException NotFound(int code, string message) => new(404, code, message);
    public static ApiException Conflict(int code, string message) => new(409, code, message);
}
