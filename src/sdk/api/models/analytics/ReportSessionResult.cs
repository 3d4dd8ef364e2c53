namespace Orvane.Models;

/// <summary>The backend's answer to a session report; it carries nothing.</summary>
public class ReportSessionResult : OrvaneResultCommon { }
