namespace Orvane.Models;

/// <summary>The backend's answer to leaving; it carries nothing.</summary>
public class LeaveClanResult : OrvaneResultCommon { }
