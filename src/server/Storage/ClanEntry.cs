namespace Orvane.Server.Storage;

/// <summary>A board entry with the clan its player is in (both null when in none) and the player's role there.</summary>
public sealed record ClanEntry(LeaderboardEntry Entry, ClanRow? Clan, string? Role);
