namespace Orvane;

public partial class OrvaneHTTP
{
    /// <summary>The error record of a failed call, built from its reply body or the transport's failure text.</summary>
    public static OrvaneError GenerateOrvaneError(string? apiEndpoint, string? text, object? customData)
        => OrvaneErrorBuilder.Build(apiEndpoint, text, customData);
}
