namespace Tavrin;

/// <summary>Where the match screen is: what it shows and which controls lead on.</summary>
public enum MatchPhase
{
    /// <summary>The player's standing and the control that finds an opponent.</summary>
    Menu,
    /// <summary>A search for an opponent is on its way.</summary>
    Searching,
    /// <summary>An opponent is shown with the control that starts the match.</summary>
    Found,
    /// <summary>The countdown runs and moves are read.</summary>
    Playing,
    /// <summary>The match is over: both scores and the result line.</summary>
    Result,
}
