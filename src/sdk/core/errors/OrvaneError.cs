using System.Text;
using Valto;

namespace Orvane;

/// <summary>The one record every failed call delivers to its error callback and to the error event.</summary>
public class OrvaneError
{
    public string? APIEndpoint;
    public int HttpCode;
    public string? HttpStatus;
    public OrvaneErrorCode Error;
    public string? ErrorMessage;
    public Dictionary<string, List<string>>? ErrorDetails;
    public object? CustomData;
    public uint? RetryAfterSeconds;

    /// <summary>
    /// True when the record was built from a transport's own failure text (no connection, time-out,
    /// HTTP error status, an unreadable reply) rather than from an error body the backend sent.
    /// </summary>
    internal bool IsTransportFailure;

    /// <summary>The HTTP status of a reply that came with an error status instead of an envelope; 0 when none did.</summary>
    internal int ReplyErrorStatus;

    // Reports are built on the main thread almost always; one reused buffer keeps them allocation-light.
    private static StringBuilder? _tempSb;

    // Off the main thread (the threaded transport's worker) a report must not share the main buffer.
    [ThreadStatic] private static StringBuilder? _workerSb;

    /// <summary>A record for a failure found before any request is made.</summary>
    public static OrvaneError simpleError(string message)
    {
        return new OrvaneError
        {
            HttpCode = 0,
            HttpStatus = "",
            Error = OrvaneErrorCode.Success,
            ErrorMessage = message,
            APIEndpoint = "",
        };
    }

    public override string ToString() => GenerateErrorReport();

    public string GenerateErrorReport()
    {
        StringBuilder sb = AcquireReportBuffer();
        sb.Append(APIEndpoint).Append(": ");
        if (string.IsNullOrEmpty(ErrorMessage))
        {
            // An undefined code has no name; enum formatting then gives its decimal value.
            sb.Append("Http Code: ").Append(HttpCode.ToString(System.Globalization.CultureInfo.InvariantCulture))
              .Append("\nHttp Status: ").Append(HttpStatus)
              .Append("\nError: ").Append(Error.ToString())
              .Append('\n');
        }
        else
        {
            sb.Append(ErrorMessage);
        }

        if (ErrorDetails != null)
        {
            foreach (KeyValuePair<string, List<string>> detail in ErrorDetails)
            {
                if (detail.Value == null) continue;
                foreach (string message in detail.Value)
                    sb.Append('\n').Append(detail.Key).Append(": ").Append(message);
            }
        }

        return sb.ToString();
    }

    private static StringBuilder AcquireReportBuffer()
    {
        StringBuilder sb;
        if (MainThreadDispatcher.IsMainThread)
            sb = _tempSb ??= new StringBuilder();
        else
            sb = _workerSb ??= new StringBuilder();
        sb.Clear();
        return sb;
    }
}
