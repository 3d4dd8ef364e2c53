namespace Tavrin;

/// <summary>How far the board is lowered so that it starts below the status bar.</summary>
public static class StatusBarFit
{
    /// <summary>
    /// <paramref name="boardBottom"/> is the bottom of the board's rectangle and <paramref name="barTop"/> the top of
    /// the status bar's, each in its own local units; <paramref name="worldTop"/> is the world y of the screen's top
    /// edge. The drop is (barTop − boardBottom) / worldTop when the board reaches above the bar's top, else 0 (also
    /// for a camera that gives no positive height, where the quotient means nothing).
    /// </summary>
    public static float Drop(float boardBottom, float barTop, float worldTop) =>
        boardBottom < barTop && worldTop > 0 ? (barTop - boardBottom) / worldTop : 0f;
}
