/*
 * Carries one leaderboard entry as JSON: rank, score and player profile, with clan and membership
 * null where the entry has none.
 */
using System.Text.Json.Serialization;

namespace Orvane.Server.Features.Common;

public sealed record LeaderboardRecordWire(
    [property: JsonPropertyName("clan")] ClanWire? Clan,
    [property: JsonPropertyName("clan_member")] ClanMemberWire? ClanMember,
    [property: JsonPropertyName("player_profile")] PlayerProfileWire PlayerProfile,
    [property: JsonPropertyName("rank")] int Rank,
    [property: JsonPropertyName("score")] double Score);
