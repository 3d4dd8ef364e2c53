namespace Orvane.Models;

public class EmptyResult : OrvaneResultCommon { }
