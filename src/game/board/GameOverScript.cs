using Valto;

namespace Tavrin;

/// <summary>The game-over overlay. It has no behaviour of its own: the board shows and hides its object.</summary>
public class GameOverScript : Component
{
}
