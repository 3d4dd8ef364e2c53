namespace Valto;

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen in this frame.</summary>
    Began,
    /// <summary>It moved since the previous frame.</summary>
    Moved,
    /// <summary>It is down and did not move.</summary>
    Stationary,
    /// <summary>It left the screen in this frame; the touch is gone next frame.</summary>
    Ended,
    /// <summary>The system took the touch away (the window lost focus).</summary>
    Canceled,
}
