namespace Orvane.Server.Storage;

/// <summary>A player put on an empty board with a score; one with a replay is stored as verified.</summary>
public sealed record SeededPlayer(NewPlayer Player, double Score, StoredReplay? Replay = null);
