namespace Orvane.Models;

/// <summary>The backend's answer to a followed link; it carries nothing.</summary>
public class ProcessDeepLinkResult : OrvaneResultCommon { }
