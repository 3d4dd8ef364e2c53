namespace Valto;

/// <summary>The screen of the running engine, in pixels with the origin at the bottom left.</summary>
public static class Screen
{
    /// <summary>The screen's width in pixels.</summary>
    public static int Width => Engine.Current.ScreenWidth;
    /// <summary>The screen's height in pixels.</summary>
    public static int Height => Engine.Current.ScreenHeight;

    /// <summary>The part of the screen free of notches and system bars; the whole screen unless set.</summary>
    public static Rect SafeArea => Engine.Current.SafeArea;
}
