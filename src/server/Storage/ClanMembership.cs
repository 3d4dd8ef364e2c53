namespace Orvane.Server.Storage;

/// <summary>The clan a player belongs to and the role held there.</summary>
public sealed record ClanMembership(string ClanId, string Role, long JoinedAt);
