using System.Text;
using Valto;

namespace Orvane;

/// <summary>The one record every failed call delivers to its error callback and to the error event.</summary>
public class OrvaneError
{
    /// <summary>The path of the call that failed, such as "/client/leaderboards/current/report_score".</summary>
    public string? APIEndpoint;
    /// <summary>The reply's "code", which carries the HTTP status; 0 for a failure found in the client.</summary>
    public int HttpCode;
    /// <summary>The HTTP status text of the reply, such as "Bad Request".</summary>
    public string? HttpStatus;
    /// <summary>What went wrong, as one of the named codes; a backend code without a name keeps its number.</summary>
    public OrvaneErrorCode Error;
    /// <summary>The backend's or the transport's message, meant for a log line.</summary>
    public string? ErrorMessage;
    /// <summary>Messages by request member, for a refusal that names the members it found invalid.</summary>
    public Dictionary<string, List<string>>? ErrorDetails;
    /// <summary>The custom data the caller passed to the operation.</summary>
    public object? CustomData;
    /// <summary>How long the backend asks the caller to wait before trying again, when it says so.</summary>
    public uint? RetryAfterSeconds;

    /// <summary>
    /// True when the record was built from a transport's own failure text (no connection, time-out,
    /// HTTP error status, an unreadable reply) rather than from an error body the backend sent.
    /// </summary>
    internal bool IsTransportFailure;

    /// <summary>The HTTP status of a reply that came with an error status instead of an envelope; 0 when none did.</summary>
    internal int ReplyErrorStatus;

    /// <summary>
    /// True when no reply came from the backend at all: no connection, a time-out or an abort (an error status or an
    /// error body is a reply). A host app tells the player the server cannot be reached rather than what it asked for failed.
    /// </summary>
    public bool ServerNotReached => IsTransportFailure && ReplyErrorStatus == 0;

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

    /// <summary>The same text as <see cref="GenerateErrorReport"/>.</summary>
    public override string ToString() => GenerateErrorReport();

    /// <summary>
    /// The path of the call, then the message and the details one a line (or the HTTP code, status and error code when
    /// there is no message): the text for a log line.
    /// </summary>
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
