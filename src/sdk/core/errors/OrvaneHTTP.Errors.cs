namespace Orvane;

public partial class OrvaneHTTP
{
    /// <summary>The error record of a failed call, built from its reply body or the transport's failure text.</summary>
    public static OrvaneError GenerateOrvaneError(string? apiEndpoint, string? text, object? customData)
        => OrvaneErrorBuilder.Build(apiEndpoint, text, customData);

    /// <summary>The error record of a failed call, knowing also the HTTP error status the transport saw, if any.</summary>
    internal static OrvaneError GenerateCallError(CallRequestContainer call, string? text)
    {
        var error = GenerateOrvaneError(call.APIEndpoint, text, call.CustomData);
        error.ReplyErrorStatus = call.ReplyErrorStatus;
        return error;
    }
}
