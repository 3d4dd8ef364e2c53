namespace Orvane.Models;

public class LeaveClanResult : OrvaneResultCommon { }
