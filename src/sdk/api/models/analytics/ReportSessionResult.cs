namespace Orvane.Models;

public class ReportSessionResult : OrvaneResultCommon { }
