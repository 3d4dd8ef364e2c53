namespace Valto;

/// <summary>Time of the running engine. Game time stands still while the application is paused.</summary>
public static class Clock
{
    /// <summary>Game seconds since the previous frame (0 while paused; scaled by <see cref="TimeScale"/>).</summary>
    public static float DeltaTime => Engine.Current.DeltaTime;
    /// <summary>The real seconds of this frame, whatever the time scale or pause.</summary>
    public static float UnscaledDeltaTime => Engine.Current.UnscaledDeltaTime;
    /// <summary>Game seconds since the engine started.</summary>
    public static double GameTime => Engine.Current.GameTime;
    /// <summary>Wall seconds of all frames, paused or not.</summary>
    public static double RealTime => Engine.Current.RealTime;
    /// <summary>The number of frames run so far.</summary>
    public static int FrameCount => Engine.Current.FrameCount;
    /// <summary>How fast game time runs against real time; 0 stops it.</summary>
    public static float TimeScale
    {
        get => Engine.Current.TimeScale;
        set => Engine.Current.TimeScale = value;
    }
}
