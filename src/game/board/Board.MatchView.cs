using Valto;

namespace Tavrin;

// What the match screen shows beyond the design's elements: the searching indicator with its Cancel control.
public partial class Board
{
    public const string SearchingLine = "Looking for an opponent\u2026";

    /// <summary>The searching indicator and its Cancel control, shown while a search from the menu is on its way.</summary>
    public SceneObject? searchingObject;

    /// <summary>The card's points line for a score.</summary>
    internal static string PointsText(double points) => FormatScore(points) + " points";

    void ShowSearching()
    {
        if (flow.Phase == MatchPhase.Searching) searchingObject?.Show();
    }

    void HideSearching() => searchingObject?.Hide();

    /// <summary>Gives up waiting for an opponent: back to the menu; the search's answer, when it comes, is ignored.</summary>
    public void CancelSearch()
    {
        if (!flow.CancelSearch()) return;
        Log.Info("Search cancelled");
        HideSearching();
        ShowMenuPhase();
        SetText(opponentText, FindNewOpponent);
    }
}
