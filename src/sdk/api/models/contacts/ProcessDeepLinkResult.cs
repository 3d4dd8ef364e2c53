namespace Orvane.Models;

public class ProcessDeepLinkResult : OrvaneResultCommon { }
