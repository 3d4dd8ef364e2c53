namespace Tavrin.Rules;

/// <summary>From <see cref="AtMs"/> on (game time since the match started), the player's total was <see cref="Total"/>.</summary>
public readonly record struct TimelinePoint(int AtMs, int Total);
