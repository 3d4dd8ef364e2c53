namespace Valto;

/// <summary>Draws one frame's draw list; the desktop implements it, headless runs have none.</summary>
public interface IRenderer
{
    void Render(DrawList frame);
}
