namespace Orvane.Models;

public class AwardPrizeResult : OrvaneResultCommon { }
