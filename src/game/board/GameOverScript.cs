using Valto;

namespace Tavrin;

/// <summary>
/// The game-over overlay. It has no behaviour of its own: the board shows and hides its object. The references
/// it holds are scene data that no operation reads; this screen has no advertising control.
/// </summary>
public class GameOverScript : Component
{
    public Board? controller;
    public Label? text;
    public Canvas? canvas;
    public SceneObject? startButton;
    public SceneObject? adButton;
}
