namespace Orvane.Models;

public class BanClanMembersResult : OrvaneResultCommon { }
