namespace Orvane.Models;

public class GetPrizesRequest : OrvaneRequestCommon { }
