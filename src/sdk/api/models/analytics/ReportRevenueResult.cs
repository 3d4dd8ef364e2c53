namespace Orvane.Models;

/// <summary>The backend's answer to a purchase report; it carries nothing.</summary>
public class ReportRevenueResult : OrvaneResultCommon { }
