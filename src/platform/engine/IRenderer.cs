namespace Valto;

/// <summary>Draws one frame's draw list; the desktop implements it, headless runs have none.</summary>
public interface IRenderer
{
    /// <summary>Draws one frame's commands, back to front.</summary>
    void Render(DrawList frame);
}
