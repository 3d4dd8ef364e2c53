using Tavrin.Rules;

namespace Tavrin.Rules.Tests;

/// <summary>Plays a match as the game does, one turn at each given time, taking the first direction of a preference order that moves.</summary>
static class HonestPlay
{
    public static readonly Direction[] Preference = { Direction.DOWN, Direction.LEFT, Direction.RIGHT, Direction.UP };

    public static List<ReplayMove> Moves(ulong seed, IEnumerable<int> times, Func<Grid, Direction, bool>? prefer = null)
    {
        var grid = new Grid();
        var draw = new SpawnGenerator(seed);
        grid.Spawn(ref draw);
        var moves = new List<ReplayMove>();
        foreach (var at in times)
        {
            var options = Preference.Where(d => grid.Clone().Move(d)).ToList();
            if (options.Count == 0) break;
            var dir = options.FirstOrDefault(d => prefer?.Invoke(grid, d) ?? false, options[0]);
            grid.Move(dir);
            grid.EndTurn();
            grid.Spawn(ref draw);
            moves.Add(new ReplayMove(dir, at));
        }
        return moves;
    }

    /// <summary>Whether moving <paramref name="dir"/> now merges a pair.</summary>
    public static bool Merges(Grid grid, Direction dir)
    {
        var copy = grid.Clone();
        copy.Move(dir);
        return copy.Combined.Contains(true);
    }
}
