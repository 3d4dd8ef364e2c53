namespace Orvane.Models;

public class ReportScoreResult : OrvaneResultCommon { }
