namespace Orvane.Models;

public class ReportRevenueResult : OrvaneResultCommon { }
