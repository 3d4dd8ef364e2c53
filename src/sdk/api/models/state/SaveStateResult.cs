namespace Orvane.Models;

public class SaveStateResult : OrvaneResultCommon { }
