namespace Orvane.Models;

/// <summary>Leaves the player's clan.</summary>
public class LeaveClanRequest : OrvaneRequestCommon { }
