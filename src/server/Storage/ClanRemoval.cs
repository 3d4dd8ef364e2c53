namespace Orvane.Server.Storage;

/// <summary>
/// Outcome of removing or banning clan members: <see cref="Change"/> is <see cref="ClanChange.Done"/> with the
/// count removed, or the refusal with the player it concerns (then nothing changed).
/// </summary>
public sealed record ClanRemoval(ClanChange Change, string? PlayerId = null, int Removed = 0);
