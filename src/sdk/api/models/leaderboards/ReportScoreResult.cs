namespace Orvane.Models;

/// <summary>The backend's answer to a score report; it carries nothing.</summary>
public class ReportScoreResult : OrvaneResultCommon { }
