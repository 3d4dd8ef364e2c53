using System.Globalization;
using Orvane.Server.Storage;

namespace Orvane.Server.Features.Common;

/// <summary>Turns stored rows into wire records; addresses are built from the service's public address.</summary>
public static class WireMapper
{
    private static readonly IReadOnlyDictionary<string, string> NoMetadata = new Dictionary<string, string>();

    public static string ApiBase(HttpRequest request) =>
        request.HttpContext.RequestServices.GetRequiredService<Hosting.PublicAddress>().ApiBase;

    public static PlayerProfileWire Profile(HttpRequest request, PlayerRow p) => new(
        AliasId: p.Id[..Math.Min(8, p.Id.Length)],
        IsAnonymous: p.Anonymous,
        PlayerId: p.Id,
        Nickname: p.Nickname,
        ProfileImageUrl: ApiBase(request) + "/users/" + p.Id + "/avatar.png",
        LastRequestedAt: DateTimeOffset.FromUnixTimeMilliseconds(p.LastSeenAt).UtcDateTime
            .ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));

    /// <summary>The invite code is shown to members only, so it can be handed on but not read off the board.</summary>
    public static ClanWire Clan(ClanRow c, string? viewerRole, IReadOnlyList<ClanMemberWire>? members) => new(
        c.Id, c.Name, c.HumanUid, viewerRole != null ? c.InviteCode : null, c.MemberCount, c.MemberLimit, viewerRole,
        c.Image, c.Closed, members, NoMetadata);

    public static ClanMemberWire Member(HttpRequest request, ClanMemberRow m) => new(Profile(request, m.Player), m.Role);
}
