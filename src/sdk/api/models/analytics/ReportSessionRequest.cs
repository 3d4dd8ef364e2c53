using Orvane.Json;

namespace Orvane.Models;

/// <summary>Play sessions to record.</summary>
public class ReportSessionRequest : OrvaneRequestCommon
{
    /// <summary>The sessions, oldest first.</summary>
    [JsonProperty("sessions")]
    public List<Session>? Sessions;
}
