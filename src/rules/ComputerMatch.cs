namespace Tavrin.Rules;

/// <summary>A match a computer player played: its moves (a replay) and the total it ended on.</summary>
public sealed record ComputerMatch(ReplayMove[] Moves, int Total);
