namespace Tavrin.Rules;

/// <summary>
/// What the game's own clock allows in a match, in milliseconds of game time since the match started (game time
/// stands still while the app is paused).
/// </summary>
public static class MatchTiming
{
    /// <summary>The countdown starts at 10 and ticks at once, then every second: it reaches 0 nine seconds in.</summary>
    public const int MatchMs = 9_000;

    /// <summary>
    /// How late the end may come. Each of the countdown's nine one-second waits resumes on the first frame past its
    /// second, so the end comes up to a frame a tick late (150 ms at 60 frames a second), and a frame may take up to
    /// the desktop's 250 ms cap; one second holds that drift and a few long frames.
    /// </summary>
    public const int EndAllowanceMs = 1_000;

    /// <summary>The latest a move may come.</summary>
    public const int LastMoveMs = MatchMs + EndAllowanceMs;

    /// <summary>A tile's slide to its cell.</summary>
    public const int SlideMs = 100;

    /// <summary>The pulse of a tile that took a merge, started when the arriving tile reaches it; it holds the turn open.</summary>
    public const int MergePulseMs = 150;

    /// <summary>
    /// The clock is kept to whole milliseconds (rounded down), so an interval may read up to 1 ms short. A turn
    /// is always longer than its animation by the frame that sees it over, which covers that.
    /// </summary>
    public const int RoundingMs = 1;

    /// <summary>
    /// The game reads moves only once a turn is over, which is when its animations are: a turn without a merge
    /// lasts the slide, one with a merge the slide and the pulse, each advanced from the frame after it started.
    /// A turn of several moves (one frame's) is held only to the slide: its later moves may carry the tile that took
    /// a merge away, and the merge then hands over without a pulse.
    /// </summary>
    public static int MinTurnMs(bool merged) => (merged ? SlideMs + MergePulseMs : SlideMs) - RoundingMs;

    /// <summary>
    /// Moves of one frame share a turn: a frame reads one swipe and each of the four arrow keys, and they are not
    /// held back while the first of them animates.
    /// </summary>
    public const int MaxMovesPerTurn = 5;
}
