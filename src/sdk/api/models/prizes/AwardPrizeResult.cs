namespace Orvane.Models;

/// <summary>The backend's answer to an award; it carries nothing.</summary>
public class AwardPrizeResult : OrvaneResultCommon { }
