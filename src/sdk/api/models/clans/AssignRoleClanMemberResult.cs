namespace Orvane.Models;

public class AssignRoleClanMemberResult : OrvaneResultCommon { }
