namespace Orvane.Server;

/// <summary>How the server's log lines are written.</summary>
public enum LogFormat
{
    /// <summary>One readable line an entry, with an ISO 8601 UTC time.</summary>
    Text,

    /// <summary>One JSON object a line, for a log collector.</summary>
    Json,
}
