using System.Numerics;
using Valto;

namespace Tavrin.Game.Tests;

/// <summary>
/// A headless engine with the real play screen and its board, started by one frame. Boards are written as
/// lines from the top line down, 0 for an empty cell, as a player sees them.
/// </summary>
public abstract class BoardFixture : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly Engine Engine;
    protected readonly NullAudioDevice Audio = new();
    protected readonly Board Board;
    protected readonly LogCapture Log = Valto.Log.Capture();
    // The mute control stores the player's choice; a test's clicks must reach neither the user's data nor the next test.
    readonly IDisposable preferences = Preferences.Isolate(PreferenceStore.InMemory());

    protected BoardFixture(int screenWidth = 1080, int screenHeight = 1920)
    {
        Engine = Engine.CreateHeadless(screenWidth, screenHeight);
        Engine.AudioDevice = Audio;
        Board = PlayScreen.Build();
        Board.randomRange = new Random(1234).Next;
        Engine.Step(Frame);
    }

    public virtual void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
        preferences.Dispose();
    }

    protected void SetTiles(params int[][] lines) => Board.PlaceTiles(lines);

    /// <summary>The cell values, top line first, 0 for empty.</summary>
    protected int[][] Cells() => Enumerable.Range(0, Board.col).Reverse()
        .Select(y => Enumerable.Range(0, Board.row).Select(x => Board.nodeMap[new GridPoint(x, y)].value ?? 0).ToArray())
        .ToArray();

    protected int Value(int x, int y) => Board.nodeMap[new GridPoint(x, y)].value ?? 0;

    protected int TileCount => Board.nodeData.Count(n => n.value is not null);

    protected void Release(Key key)
    {
        Engine.Input.TapKey(key);
        Engine.Step(Frame);
    }

    /// <summary>Steps until the board waits for input again; returns the frames stepped.</summary>
    protected int StepUntilWaiting(int maxFrames = 120)
    {
        for (var i = 1; i <= maxFrames; i++)
        {
            Engine.Step(Frame);
            if (Board.state == Board.State.WAIT) return i;
        }
        throw new Xunit.Sdk.XunitException($"the board did not return to WAIT within {maxFrames} frames");
    }

    /// <summary>One finger from <paramref name="from"/> to <paramref name="to"/>: down, moved, lifted, a frame each.</summary>
    protected void Swipe(Vector2 from, Vector2 to) => Fingers.Swipe(Engine, from, to);

    /// <summary>Every cell's tile view shows the cell's value, and the score is the sum of the cells.</summary>
    protected void AssertViewsMatchCells()
    {
        foreach (var node in Board.nodeData)
        {
            if (node.value is null) Assert.Null(node.realNodeObj);
            else Assert.Equal(node.value, node.realNodeObj!.value);
        }
        Assert.Equal(Board.nodeData.Sum(n => n.value ?? 0), Board.total);
        Assert.Equal(Board.realNodeList.Count, TileCount);
    }
}
