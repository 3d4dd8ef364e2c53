/*
 * Carries a player's profile to the client as JSON, with every property name pinned by attribute
 * so renaming a C# member leaves the wire format unchanged.
 */
using System.Text.Json.Serialization;

namespace Orvane.Server.Features.Common;

public sealed record PlayerProfileWire(
    [property: JsonPropertyName("alias_id")] string AliasId,
    [property: JsonPropertyName("is_anonymous")] bool IsAnonymous,
    [property: JsonPropertyName("player_id")] string PlayerId,
    [property: JsonPropertyName("nickname")] string Nickname,
    [property: JsonPropertyName("profile_image_url")] string ProfileImageUrl,
    [property: JsonPropertyName("last_requested_at")] string LastRequestedAt);
