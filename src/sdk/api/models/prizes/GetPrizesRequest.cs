namespace Orvane.Models;

/// <summary>Asks for the player's prizes.</summary>
public class GetPrizesRequest : OrvaneRequestCommon { }
