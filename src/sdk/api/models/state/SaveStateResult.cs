namespace Orvane.Models;

/// <summary>The backend's answer to a stored state; it carries nothing.</summary>
public class SaveStateResult : OrvaneResultCommon { }
