using System.Numerics;
using Tavrin.Rules;
using Valto;

namespace Tavrin;

/// <summary>
/// One logical cell of the board. The rules work on cells; the tile view that shows a cell's value is
/// attached through <see cref="realNodeObj"/>.
/// </summary>
public class Node
{
    /// <summary>The four neighbours of a cell; the values index <see cref="linkedNode"/>.</summary>
    public enum Direction
    {
        RIGHT = 0,
        DOWN = 1,
        LEFT = 2,
        UP = 3,
    }

    public SceneObject? nodeRectObj;
    public NodeObject? realNodeObj;
    public int? value;
    public GridPoint point;
    public Vector2 position;
    public bool combined;
    public readonly GridPoint?[] linkedNode;

    public Node(GridPoint?[] linkedNode)
    {
        if (linkedNode.Length != 4) throw new ArgumentException("a cell has exactly four link slots", nameof(linkedNode));
        this.linkedNode = linkedNode;
    }

    /// <summary>The grid step that a direction names: x to the right, y upward.</summary>
    public static GridPoint Step(Direction dir) => dir switch
    {
        Direction.RIGHT => new GridPoint(1, 0),
        Direction.DOWN => new GridPoint(0, -1),
        Direction.LEFT => new GridPoint(-1, 0),
        Direction.UP => new GridPoint(0, 1),
        _ => throw new ArgumentOutOfRangeException(nameof(dir), dir, "not a direction"),
    };

    /// <summary>
    /// Where the tile of <paramref name="originalNode"/> goes when it moves in <paramref name="dir"/>, walking
    /// from this cell: an equal tile not yet merged into this turn, else the farthest empty cell before the
    /// first obstacle, else none.
    /// </summary>
    public Node? FindTarget(Node originalNode, Direction dir, Node? farNode = null)
    {
        var board = Board.Instance;
        var rules = board.SyncedRules();
        // A cell that took a merge this turn blocks, so no tile merges twice in one move.
        var to = MoveRules.FindTarget(rules.Cells, rules.Combined, rules.Width, rules.Height, board.IndexOf(this),
            (Rules.Direction)dir, originalNode.value ?? 0, farNode is null ? -1 : board.IndexOf(farNode));
        return to < 0 ? null : board.NodeAt(to);
    }
}
