namespace Orvane.Models;

/// <summary>A request that carries nothing of its own.</summary>
public class EmptyRequest : OrvaneRequestCommon { }
