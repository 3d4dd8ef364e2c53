namespace Orvane.Server.Storage;

/// <summary>A clan with its current member count.</summary>
public sealed record ClanRow(string Id, string Name, string HumanUid, string InviteCode, int MemberLimit, bool Closed,
    string? Image, int MemberCount, long CreatedAt);
