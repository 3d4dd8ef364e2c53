namespace Tavrin.Rules;

/// <summary>
/// One tile's part in a move, as cell indices (x + y × width): a slide into the empty cell <see cref="To"/>,
/// or a merge into the equal tile there.
/// </summary>
public readonly record struct MoveStep(int From, int To, bool Merges);
