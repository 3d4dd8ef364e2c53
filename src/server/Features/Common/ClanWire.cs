/*
 * Shapes a clan as JSON for the clan endpoints, which wrap it in ClanResult, and for leaderboard
 * records.
 */
using System.Text.Json.Serialization;

namespace Orvane.Server.Features.Common;

/// <summary>
/// The clan endpoints fill this from a single page of members, so the length of Members need not be
/// the clan's size.
/// </summary>
public sealed record ClanWire(
    [property: JsonPropertyName("clan_id")] string ClanId,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("human_uid")] string HumanUid,
    [property: JsonPropertyName("invite_code")] string? InviteCode,
    [property: JsonPropertyName("member_count")] int MemberCount,
    [property: JsonPropertyName("member_limit")] int MemberLimit,
    [property: JsonPropertyName("member_role")] string? MemberRole,
    [property: JsonPropertyName("image")] string? Image,
    [property: JsonPropertyName("closed")] bool Closed,
    [property: JsonPropertyName("members")] IReadOnlyList<ClanMemberWire>? Members,
    [property: JsonPropertyName("metadata")] IReadOnlyDictionary<string, string> Metadata);
