namespace Orvane.Models;

public class RemoveClanMembersResult : OrvaneResultCommon { }
