using Valto;

namespace Tavrin;

// The match around a game. The board calls into it where a match starts and ends; the screens of the
// match (menu, opponent, countdown, result) fill these in.
public partial class Board
{
    public GameOverScript? gameOverScreen;
    public SceneObject? nodeObjects;
    public SceneObject? statusBar;
    public Image? avatarImage;
    public Label? percentileText;
    public bool isGameActive;

    /// <summary>Ends the running match. The result screen and the score report belong to the match flow.</summary>
    internal void OnGameOver()
    {
        isGameActive = false;
    }
}
