namespace Orvane.Models;

public class DeleteClanResult : OrvaneResultCommon { }
