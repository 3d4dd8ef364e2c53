namespace Orvane.Models;

/// <summary>The backend's answer to an edit; it carries nothing.</summary>
public class EditClanResult : OrvaneResultCommon { }
