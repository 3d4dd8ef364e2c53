namespace Orvane.Server.Storage;

/// <summary>
/// The verified match a score report used: recorded with the report so the match is not used again, and kept as the
/// player's replay when the score becomes their best. <see cref="MatchKey"/> is what tells one match from every other
/// (for an issued id, its issue time and nonce: short, and in issue order, so recording it appends to the index).
/// </summary>
public sealed record MatchUse(string MatchKey, string Seed, string Moves);
