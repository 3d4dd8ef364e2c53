/*
 * Carries one clan member as JSON: the player's profile and clan role.
 */
using System.Text.Json.Serialization;

namespace Orvane.Server.Features.Common;

public sealed record ClanMemberWire(
    [property: JsonPropertyName("player_profile")] PlayerProfileWire PlayerProfile,
    [property: JsonPropertyName("role")] string Role);
