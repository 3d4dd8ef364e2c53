namespace Orvane.Models;

public class EditClanResult : OrvaneResultCommon { }
