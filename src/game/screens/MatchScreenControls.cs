using Valto;

namespace Tavrin;

/// <summary>
/// The match screen's keys and the page-loading indicator. Enter leads on (finds an opponent, starts the match, plays
/// again), Esc closes a page or cancels a search, M switches the sound. A shown page takes the keys (typing into it
/// must not play), so only Esc is read then.
/// </summary>
public sealed class MatchScreenControls : Component
{
    Board? board;

    protected override void OnStarted() => board = Get<Board>();

    protected override void OnUpdate()
    {
        if (board == null) return;
        board.FollowPageLoad();
        var input = Engine.Current.Input;
        if (input.KeyReleased(Key.Escape))
        {
            if (PageShown(input)) board.ShownPageController?.Hide();
            else board.CancelSearch();
            return;
        }
        if (PageShown(input)) return;
        if (input.KeyReleased(Key.Enter)) board.LeadOn();
        if (input.KeyReleased(Key.M)) board.ToggleMuteRemembered();
    }

    bool PageShown(InputState input) => input.HeldByOverlay || board?.ShownPageController != null;
}
