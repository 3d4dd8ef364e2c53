namespace Tavrin.Rules;

/// <summary>
/// One recorded move: its direction and when it was made, in whole milliseconds of game time since the match
/// started. Only moves that changed the board are recorded; moves of one frame carry the same time and share a
/// turn (no tile spawns between them).
/// </summary>
public readonly record struct ReplayMove(Direction Direction, int AtMs);
