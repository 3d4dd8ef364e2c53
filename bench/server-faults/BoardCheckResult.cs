/*
 * Carries the counts of the final storage check; Sound requires each one except Stored to be zero.
 */
namespace Orvane.ServerFaults;

public sealed record BoardCheckResult(long Stored, long Lost, long Doubled, long BoardMismatches, long CountMismatches);
