namespace Orvane.Server.Storage;

/// <summary>One member of a clan.</summary>
public sealed record ClanMemberRow(PlayerRow Player, string Role, long JoinedAt);
