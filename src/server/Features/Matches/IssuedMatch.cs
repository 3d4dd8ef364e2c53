namespace Orvane.Server.Features.Matches;

/// <summary>A match as issued: its id, its seed and when its score is no longer taken.</summary>
public sealed record IssuedMatch(string Id, ulong Seed, DateTimeOffset ExpiresAt);
