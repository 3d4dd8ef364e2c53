namespace Orvane.Server.Features.Matches;

/// <summary>What checking a reported match id found; the seed is set only for <see cref="MatchCheckOutcome.Valid"/>.</summary>
public readonly record struct MatchCheck(MatchCheckOutcome Outcome, ulong Seed);
