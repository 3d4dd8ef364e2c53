namespace Valto;

/// <summary>What one frame draws, back to front: canvases by sorting order, each in hierarchy order.</summary>
public sealed class DrawList
{
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }
    public Color BackgroundColor { get; internal set; }
    public int FrameCount { get; internal set; }
    public List<DrawCommand> Commands { get; } = new();
}
