namespace Valto;

/// <summary>What one frame draws, back to front: canvases by sorting order, each in hierarchy order.</summary>
public sealed class DrawList
{
    /// <summary>The screen's width in pixels.</summary>
    public int ScreenWidth { get; internal set; }
    /// <summary>The screen's height in pixels.</summary>
    public int ScreenHeight { get; internal set; }
    /// <summary>The colour the screen is cleared with.</summary>
    public Color BackgroundColor { get; internal set; }
    /// <summary>The frame the list was built in.</summary>
    public int FrameCount { get; internal set; }
    /// <summary>The commands, back to front.</summary>
    public List<DrawCommand> Commands { get; } = new();
}
