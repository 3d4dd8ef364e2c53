namespace Orvane.Models;

/// <summary>The backend's answer to a written event.</summary>
public class WriteEventResponse : OrvaneResultCommon
{
    /// <summary>The id the backend gave the event.</summary>
    public string? EventId;
}
