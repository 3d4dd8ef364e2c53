namespace Tavrin.Rules;

/// <summary>How a computer player plays: the mean time between its moves, and how often it picks its best-looking move.</summary>
public readonly record struct ComputerSkill(double MeanGapMs, double Care);
