namespace Orvane.Models;

/// <summary>The backend's answer to a ban; it carries nothing.</summary>
public class BanClanMembersResult : OrvaneResultCommon { }
