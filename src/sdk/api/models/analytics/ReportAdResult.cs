namespace Orvane.Models;

/// <summary>The backend's answer to an advertisement report; it carries nothing.</summary>
public class ReportAdResult : OrvaneResultCommon { }
