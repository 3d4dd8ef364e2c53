namespace Valto;

/// <summary>Application-wide settings and state of the running engine.</summary>
public static class App
{
    /// <summary>Frames per second the host aims for (default 60).</summary>
    public static int TargetFrameRate
    {
        get => Engine.Current.TargetFrameRate;
        set => Engine.Current.TargetFrameRate = value;
    }

    /// <summary>When true, frames keep running while the app is paused (game time still stands still).</summary>
    public static bool RunInBackground
    {
        get => Engine.Current.RunInBackground;
        set => Engine.Current.RunInBackground = value;
    }

    /// <summary>Whether the app is paused (minimised or out of focus on the desktop).</summary>
    public static bool IsPaused => Engine.Current.IsPaused;

    /// <summary>True while an engine runs (false in plain unit tests without one).</summary>
    public static bool IsRunning => Engine.HasCurrent;

    /// <summary>Asks the frame loop to end after this frame.</summary>
    public static void Quit() => Engine.Current.RequestQuit();

    /// <summary>
    /// Draws the next frame even if nothing in its draw list changed (see <see cref="Engine.RequestRedraw"/>).
    /// Any thread; does nothing without an engine.
    /// </summary>
    public static void RequestRedraw() => Engine.CurrentOrNull?.RequestRedraw();
}
