using System.Globalization;
using System.Numerics;
using Tavrin.Rules;
using Valto;

namespace Tavrin;

// The grid and its rules: building cells, moves and merges, spawns, score and the stuck-board test. The rules
// themselves are Tavrin.Rules' (the server replays matches with the same code); the board applies what they decide
// to its cells and tile views.
public partial class Board
{
    // The rules' copy of the cells, filled from nodeData (same order: line by line from the bottom) before each use.
    Grid rules = new();
    MoveStep[] moveSteps = new MoveStep[16];

    internal void CreateBoard()
    {
        if (rules.Width != row || rules.Height != col)
        {
            rules = new Grid(row, col);
            moveSteps = new MoveStep[row * col];
        }
        realNodeList.Clear();
        nodeMap.Clear();
        nodeData.Clear();
        var cellParent = emptyNodeRect ?? throw new InvalidOperationException("the board has no cell container");
        var cellTemplate = emptyNodeTemplate ?? throw new InvalidOperationException("the board has no cell template");
        // Line by line from the bottom, each line left to right: the container starts at the lower left.
        for (var y = 0; y < col; y++)
        {
            for (var x = 0; x < row; x++)
            {
                var point = new GridPoint(x, y);
                var background = cellTemplate.Instantiate(cellParent.Object);
                background.Name = point.ToString();
                var links = new GridPoint?[4];
                foreach (var dir in Directions)
                {
                    var neighbour = point + Node.Step(dir);
                    if (IsValid(neighbour)) links[(int)dir] = neighbour;
                }
                var node = new Node(links) { point = point, nodeRectObj = background };
                nodeData.Add(node);
                nodeMap.Add(point, node);
                allNodes.Add(background);
            }
        }
        cellParent.LayoutNow();
        foreach (var node in nodeData)
        {
            var local = node.nodeRectObj!.Rect.LocalPosition;
            node.position = new Vector2(local.X, local.Y);
        }
    }

    static readonly Node.Direction[] Directions = { Node.Direction.RIGHT, Node.Direction.DOWN, Node.Direction.LEFT, Node.Direction.UP };

    internal bool IsValid(GridPoint point) => !(point.X == -1 || point.X == row || point.Y == col || point.Y == -1);

    internal void ClearBoard()
    {
        Log.Info("Clear!");
        EmptyGrid();
        gameOverScreen?.Object.Show();
        nodeObjects?.Hide();
    }

    /// <summary>Destroys every cell and tile and builds the grid anew, empty, with a score of 0.</summary>
    void EmptyGrid()
    {
        emptyNodeRect?.Object.DetachChildren();
        foreach (var obj in allNodes.Distinct().ToList()) obj.Destroy();
        allNodes.Clear();
        CreateBoard();
        total = 0;
    }

    /// <summary>Applies one move: every tile slides or merges in <paramref name="dir"/> as far as it can.</summary>
    public void MoveTo(Node.Direction dir)
    {
        // The rules decide every tile's step, in their sweep order; the cells and views follow them one by one.
        var moved = SyncedRules().Move((Direction)dir, moveSteps);
        for (var i = 0; i < moved; i++)
        {
            var step = moveSteps[i];
            if (step.Merges) Combine(nodeData[step.From], nodeData[step.To]);
            else Move(nodeData[step.From], nodeData[step.To]);
        }
        if (moved > 0) RecordMove(dir);
        foreach (var view in realNodeList.ToList())
        {
            if (view.target == null) continue;
            state = State.PROCESSING;
            view.StartMoveAnimation();
            StartRoutine(BumpAfter());
        }
        Show();
        if (IsGameOver()) OnGameOver();
    }

    public void Move(Node from, Node to)
    {
        to.value = from.value;
        from.value = null;
        var view = from.realNodeObj;
        if (view == null) return;
        view.MoveToNode(from, to);
        to.realNodeObj = view;
        from.realNodeObj = null;
        Log.Info("True");
    }

    public void Combine(Node from, Node to)
    {
        to.value = unchecked(to.value * 2);
        from.value = null;
        var view = from.realNodeObj;
        if (view == null) return;
        // The merging view stays listed until the turn closes; the receiving cell keeps its own view.
        view.CombineToNode(from, to);
        from.realNodeObj = null;
        to.combined = true;
        StartRoutine(CombineBumps());
    }

    internal void CreateRandom()
    {
        var cells = SyncedRules().Cells;
        var empty = SpawnRule.EmptyCount(cells);
        if (empty > 0)
        {
            var pick = nodeData[SpawnRule.EmptyCell(cells, Draw(0, empty))];
            CreateBlock(pick.point.X, pick.point.Y);
        }
        else if (IsGameOver())
        {
            OnGameOver();
        }
    }

    internal void CreateBlock(int x, int y)
    {
        var cell = nodeMap[new GridPoint(x, y)];
        if (cell.realNodeObj != null) return;
        var template = nodeTemplate ?? throw new InvalidOperationException("the board has no tile template");
        var parent = realNodeRect ?? throw new InvalidOperationException("the board has no tile container");
        var obj = template.Instantiate(parent);
        obj.Rect.LocalPosition = new Vector3(cell.position.X, cell.position.Y, 0f);
        obj.Rect.PunchScale(new Vector3(0.32f, 0.32f, 0.32f), 0.15f, 3, 1f);
        var view = obj.Get<NodeObject>() ?? throw new InvalidOperationException("the tile template has no tile view");
        realNodeList.Add(view);
        var v = view.InitializeFirstValue();
        cell.value = v;
        cell.realNodeObj = view;
        total += v;
        ShowPoints();
        allNodes.Add(obj);
    }

    /// <summary>True when every cell is taken and no two neighbours hold equal values.</summary>
    public bool IsGameOver() => SyncedRules().IsStuck;

    internal void Show() => total = SyncedRules().Total;

    /// <summary>The rules' grid holding the board's cells as they are now, with the cells merged this turn.</summary>
    internal Grid SyncedRules()
    {
        var cells = rules.Cells;
        var combined = rules.Combined;
        for (var i = 0; i < nodeData.Count; i++)
        {
            cells[i] = nodeData[i].value ?? 0;
            combined[i] = nodeData[i].combined;
        }
        return rules;
    }

    /// <summary>The cell at an index of the rules' grid.</summary>
    internal Node NodeAt(int index) => nodeData[index];

    internal int IndexOf(Node node) => node.point.X + node.point.Y * row;

    /// <summary>A uniform draw in [min, max): from the match's seed when it has one, else from <see cref="randomRange"/>.</summary>
    internal int Draw(int min, int max) => dealsFromSeed ? min + matchDraw.Below(max - min) : randomRange(min, max);

    void ShowPoints()
    {
        if (nicknameText != null) nicknameText.Text = total.ToString(CultureInfo.InvariantCulture) + " points";
    }

    /// <summary>Puts a preset board in place: lines from the top line down, as a player sees them, 0 for an empty cell.</summary>
    internal void PlaceTiles(int[][] linesFromTop)
    {
        for (var line = 0; line < linesFromTop.Length; line++)
            for (var x = 0; x < linesFromTop[line].Length; x++)
                if (linesFromTop[line][x] != 0) PlaceTile(x, linesFromTop.Length - 1 - line, linesFromTop[line][x]);
    }

    /// <summary>Puts a tile of a chosen value into an empty cell (preset boards for demos and tests).</summary>
    internal NodeObject PlaceTile(int x, int y, int value)
    {
        var cell = nodeMap[new GridPoint(x, y)];
        if (cell.realNodeObj != null) throw new InvalidOperationException($"the cell {cell.point} already holds a tile");
        CreateBlock(x, y);
        var view = cell.realNodeObj!;
        view.value = value;
        cell.value = value;
        Show();
        ShowPoints();
        return view;
    }
}
