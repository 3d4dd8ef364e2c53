namespace Tavrin;

/// <summary>What the screen does with the answer to a search for an opponent.</summary>
public enum SearchAnswer
{
    /// <summary>Not the latest search, or none is awaited any more: the answer changes nothing.</summary>
    Ignore,
    /// <summary>Shown now: the found-opponent panel (a failure: the menu with its way on).</summary>
    Show,
    /// <summary>Made during a match: kept for the next one, the running match keeps its opponent.</summary>
    Hold,
}
