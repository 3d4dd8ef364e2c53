namespace Orvane.Models;

public class ReportAdResult : OrvaneResultCommon { }
