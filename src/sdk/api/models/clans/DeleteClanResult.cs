namespace Orvane.Models;

/// <summary>The backend's answer to a deletion; it carries nothing.</summary>
public class DeleteClanResult : OrvaneResultCommon { }
