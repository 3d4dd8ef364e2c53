using Valto;

namespace Tavrin;

/// <summary>The scenes of the game, registered by name for the desktop's scene option.</summary>
public static class TavrinScenes
{
    public const string Play = "play";
    public const string BoardDemo = "board-demo";
    public const string FreePlayScene = "free-play";

    /// <summary>A preset board in play, top line first, 0 for an empty cell.</summary>
    internal static readonly int[][] DemoTiles =
    [
        [2, 0, 4, 8],
        [0, 16, 32, 64],
        [4, 128, 256, 512],
        [2, 8, 1024, 2048],
    ];

    public const int DemoSeed = 2048;

    public static IReadOnlyList<string> Names { get; } = new[] { FreePlayScene, Play, BoardDemo };

    public static void RegisterAll()
    {
        Scenes.Register(Play, () => MatchScreen.Build());
        Scenes.Register(BoardDemo, () => BuildBoardDemo());
        Scenes.Register(FreePlayScene, () => PlayScreen.Build().Object.Add<FreePlay>());
    }

    /// <summary>The play screen with a fixed seed and a preset board, so a screenshot shows the game mid-play.</summary>
    internal static Board BuildBoardDemo()
    {
        var board = PlayScreen.Build();
        var random = new Random(DemoSeed);
        board.randomRange = random.Next;
        board.PlaceTiles(DemoTiles);
        return board;
    }
}
