using Valto;

namespace Tavrin;

/// <summary>
/// Free play on the play screen: a fresh board with its first tile starts at once, and a new one after
/// the space bar clears the board; M switches the sound, as on the match screen.
/// </summary>
public class FreePlay : Component
{
    public const string Hint = "Free play \u00b7 Space for a new board";
    public const string StuckHint = "No moves left \u00b7 Space for a new board";

    Board? board;

    protected override void OnStarted()
    {
        board = Get<Board>();
        if (board != null) StartNewBoard(board);
    }

    protected override void OnUpdate()
    {
        if (board == null) return;
        if (Input.KeyReleased(Key.M)) board.ToggleMuteRemembered();
        // Clearing the board hides the tile layer; that is the sign to deal a new one.
        if (board.nodeObjects is { IsVisibleSelf: false }) StartNewBoard(board);
        if (board.percentileText != null) board.percentileText.Text = board.isGameActive ? Hint : StuckHint;
    }

    static void StartNewBoard(Board board)
    {
        board.gameOverScreen?.Object.Hide();
        board.nodeObjects?.Show();
        board.CreateRandom();
        board.isGameActive = true;
    }
}
