using System.Numerics;
using Valto;

namespace Tavrin;

/// <summary>
/// The single game component of the play screen: the grid of cells and its rules, the per-frame turn
/// cycle, swipe and key input, the move sounds and the mute switch. The match flow around a game is
/// added to the same component.
/// </summary>
public partial class Board : Component
{
    /// <summary>Where a move is in its turn.</summary>
    public enum State
    {
        WAIT = 0,
        PROCESSING = 1,
        END = 2,
    }

    static Board? instance;

    /// <summary>The board of the scene, looked up by type on first use and cached while it lives.</summary>
    public static Board Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
                instance = Engine.Current.Find<Board>(includeHidden: true) ?? throw new InvalidOperationException("the scene has no board");
            return instance;
        }
    }

    // Grid settings: `row` is the number of cells in a line (x extent), `col` the number of lines (y extent).
    public int col = 4;
    public int row = 4;

    internal readonly List<Node> nodeData = new();
    internal readonly Dictionary<GridPoint, Node> nodeMap = new();
    internal readonly List<NodeObject> realNodeList = new();
    internal readonly List<SceneObject> allNodes = new();
    public int total;

    public Template? emptyNodeTemplate;
    public Template? nodeTemplate;
    public GridLayout? emptyNodeRect;
    public SceneObject? realNodeRect;
    public Label? nicknameText;

    /// <summary>Uniform integer in [min, max): the engine's global generator unless a test or a demo puts its own in.</summary>
    internal Func<int, int, int> randomRange = RandomGenerator.Range;

    public State state = State.WAIT;
    internal Vector3 fp;
    internal Vector3 lp;
    internal float dragDistance;
    internal bool didLightBump;
    internal bool didHeavyBump;
    internal bool didCombineBump;
    public AudioClip? clapSound;
    public AudioClip? bumpSound;
    public Image? muteIcon;
    public Texture? muteImage;
    public Texture? unmuteImage;
}
