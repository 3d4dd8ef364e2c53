namespace Orvane.Models;

/// <summary>The backend's answer to an event report; it carries nothing.</summary>
public class ReportEventResult : OrvaneResultCommon { }
