namespace Orvane.Server.Storage;

/// <summary>
/// The replay of a stored best score: the score, the match's seed (decimal text) and its moves in the stored form of
/// <see cref="ReplayMoves"/>.
/// </summary>
public sealed record StoredReplay(double Score, string Seed, string Moves);
