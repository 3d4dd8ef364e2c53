namespace Orvane.Server.Storage;

/// <summary>A player's best score on one board section and its rank (1 = best).</summary>
public sealed record LeaderboardEntry(PlayerRow Player, double Score, int Rank, long AchievedAt);
