using Orvane.Json;

namespace Orvane.Models;

public class ReportSessionRequest : OrvaneRequestCommon
{
    [JsonProperty("sessions")]
    public List<Session>? Sessions;
}
