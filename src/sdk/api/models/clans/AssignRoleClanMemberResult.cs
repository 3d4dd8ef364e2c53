namespace Orvane.Models;

/// <summary>The backend's answer to a role change; it carries nothing.</summary>
public class AssignRoleClanMemberResult : OrvaneResultCommon { }
