namespace Valto;

/// <summary>Time of the running engine. Game time stands still while the application is paused.</summary>
public static class Clock
{
    /// <summary>Game seconds since the previous frame (0 while paused; scaled by <see cref="TimeScale"/>).</summary>
    public static float DeltaTime => Engine.Current.DeltaTime;
    public static float UnscaledDeltaTime => Engine.Current.UnscaledDeltaTime;
    /// <summary>Game seconds since the engine started.</summary>
    public static double GameTime => Engine.Current.GameTime;
    /// <summary>Wall seconds of all frames, paused or not.</summary>
    public static double RealTime => Engine.Current.RealTime;
    public static int FrameCount => Engine.Current.FrameCount;
    public static float TimeScale
    {
        get => Engine.Current.TimeScale;
        set => Engine.Current.TimeScale = value;
    }
}
