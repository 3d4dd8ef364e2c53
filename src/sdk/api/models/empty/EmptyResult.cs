namespace Orvane.Models;

/// <summary>The answer of an operation that returns nothing.</summary>
public class EmptyResult : OrvaneResultCommon { }
