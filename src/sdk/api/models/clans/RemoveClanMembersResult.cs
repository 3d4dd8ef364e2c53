namespace Orvane.Models;

/// <summary>The backend's answer to a removal; it carries nothing.</summary>
public class RemoveClanMembersResult : OrvaneResultCommon { }
