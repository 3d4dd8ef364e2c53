namespace Tavrin;

/// <summary>
/// The match screen's phases and the moves between them, kept apart from the scene so that a table of cases can
/// test them. The board asks it what each event does and shows the phase it reports; the design's fields
/// (<c>isGameActive</c> and the visible controls) follow from it.
/// </summary>
public sealed class MatchFlow
{
    /// <summary>The phase the screen is in.</summary>
    public MatchPhase Phase { get; private set; } = MatchPhase.Menu;

    /// <summary>The app is paused (minimised, unfocused): game time, and with it the countdown, stands still.</summary>
    public bool Paused { get; private set; }

    /// <summary>How many matches have started; a reply asked for before the latest start is stale.</summary>
    public int MatchesStarted { get; private set; }

    /// <summary>The number of the latest search; only its answer counts.</summary>
    public int LatestSearch { get; private set; }

    /// <summary>The latest search is still waiting for its answer.</summary>
    public bool SearchUnderWay { get; private set; }

    /// <summary>The latest search is held until the backend answers (it was asked for while the backend started).</summary>
    public bool SearchWaitsForBackend { get; private set; }

    /// <summary>An opponent found during a match waits to be the next match's.</summary>
    public bool OpponentHeld { get; private set; }

    /// <summary>A match runs (paused or not).</summary>
    public bool MatchRunning => Phase == MatchPhase.Playing;

    /// <summary>The countdown may tick: a match runs and the app is not paused.</summary>
    public bool GameActive => Phase == MatchPhase.Playing && !Paused;

    /// <summary>Moves are read only during a match; the menu and the result hold no board to play on.</summary>
    public bool ReadsMoves => Phase == MatchPhase.Playing;

    /// <summary>The menu is shown (from anywhere: at start, and from the result screen).</summary>
    public void ShowMenu()
    {
        // A menu shown while a match runs leaves the match to end with its result.
        if (Phase != MatchPhase.Playing) Phase = MatchPhase.Menu;
    }

    /// <summary>
    /// A search starts and gets its number. Off the match it puts the screen in the searching phase; during a match the
    /// match goes on and the answer waits for the next one.
    /// </summary>
    public int StartSearch(bool waitForBackend = false)
    {
        if (Phase != MatchPhase.Playing) Phase = MatchPhase.Searching;
        OpponentHeld = false;
        SearchUnderWay = true;
        SearchWaitsForBackend = waitForBackend;
        return ++LatestSearch;
    }

    /// <summary>The backend answers: a search held for it goes out now (true), unless a later one replaced it.</summary>
    public bool BackendAnswered(int search)
    {
        if (search != LatestSearch || !SearchWaitsForBackend) return false;
        SearchWaitsForBackend = false;
        return SearchUnderWay;
    }

    /// <summary>The player gives up waiting for an opponent: back to the menu, and the search's answer is ignored.</summary>
    public bool CancelSearch()
    {
        if (Phase != MatchPhase.Searching) return false;
        SearchUnderWay = false;
        SearchWaitsForBackend = false;
        Phase = MatchPhase.Menu;
        return true;
    }

    /// <summary>A search found an opponent.</summary>
    public SearchAnswer Found(int search)
    {
        if (!Awaited(search)) return SearchAnswer.Ignore;
        SearchUnderWay = false;
        switch (Phase)
        {
            case MatchPhase.Searching:
                Phase = MatchPhase.Found;
                return SearchAnswer.Show;
            case MatchPhase.Playing:
            case MatchPhase.Result:
                OpponentHeld = true;
                return SearchAnswer.Hold;
            default:
                return SearchAnswer.Ignore;
        }
    }

    /// <summary>A search failed or found nobody.</summary>
    public SearchAnswer Failed(int search)
    {
        if (!Awaited(search)) return SearchAnswer.Ignore;
        SearchUnderWay = false;
        SearchWaitsForBackend = false;
        switch (Phase)
        {
            case MatchPhase.Searching:
                Phase = MatchPhase.Menu;
                return SearchAnswer.Show;
            case MatchPhase.Playing:
                // The match goes on; only the control to search again comes back.
                return SearchAnswer.Show;
            default:
                return SearchAnswer.Ignore;
        }
    }

    /// <summary>From the result screen: the opponent found during the match is taken, and the screen shows it as found.</summary>
    public bool TakeHeldOpponent()
    {
        if (!OpponentHeld || Phase == MatchPhase.Playing) return false;
        OpponentHeld = false;
        Phase = MatchPhase.Found;
        return true;
    }

    /// <summary>A match starts (also over one still running, which it replaces).</summary>
    public void StartMatch()
    {
        Phase = MatchPhase.Playing;
        MatchesStarted++;
    }

    /// <summary>The countdown ran out or the board is stuck: the result, once; false when no match was running.</summary>
    public bool EndMatch()
    {
        if (Phase != MatchPhase.Playing) return false;
        Phase = MatchPhase.Result;
        return true;
    }

    /// <summary>The app is paused or resumed.</summary>
    public void SetPaused(bool paused) => Paused = paused;

    bool Awaited(int search) => search == LatestSearch && SearchUnderWay;
}
