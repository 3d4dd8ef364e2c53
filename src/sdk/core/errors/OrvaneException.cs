namespace Orvane;

/// <summary>
/// Raised at once for a call that cannot be prepared (the callback operations never throw for remote failures). The
/// async calls of <see cref="OrvaneClient"/> also throw it for a failed call, carrying the call's
/// <see cref="Error"/>.
/// </summary>
public class OrvaneException : Exception
{
    /// <summary>Which set-up fault stopped the call (<see cref="OrvaneExceptionCode.CallFailed"/> for a failed async call).</summary>
    public OrvaneExceptionCode Code;

    /// <summary>A set-up fault with its code and message.</summary>
    public OrvaneException(OrvaneExceptionCode code, string message) : base(message)
    {
        Code = code;
    }

    /// <summary>A failed call, with the error its error callback would have been given.</summary>
    public OrvaneException(OrvaneError error, Exception? inner = null)
        : base(MessageOf(error), inner)
    {
        Code = OrvaneExceptionCode.CallFailed;
        Error = error;
    }

    /// <summary>The failed call's error (its HTTP code, error code, message and details); null for a set-up fault.</summary>
    public OrvaneError? Error { get; }

    private static string MessageOf(OrvaneError error)
    {
        var message = error.ErrorMessage;
        if (string.IsNullOrWhiteSpace(message)) message = error.GenerateErrorReport();
        return string.IsNullOrWhiteSpace(message) ? "The call failed (" + error.Error + ")." : message;
    }
}
