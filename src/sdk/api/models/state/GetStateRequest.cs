namespace Orvane.Models;

/// <summary>Asks for the player's stored state.</summary>
public class GetStateRequest : OrvaneRequestCommon { }
