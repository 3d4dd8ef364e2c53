namespace Orvane.Models;

public class ReportEventResult : OrvaneResultCommon { }
