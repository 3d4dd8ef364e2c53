namespace Orvane.Server.Storage;

/// <summary>
/// The verified match a score report used: recorded with the report so the match is not used again, and kept as the
/// player's replay when the score becomes their best.
/// </summary>
public sealed record MatchUse(string MatchId, string Seed, string Moves);
