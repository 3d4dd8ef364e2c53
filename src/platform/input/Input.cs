namespace Valto;

/// <summary>
/// Touches and key releases of the current frame of the running engine, as the game sees them: none while an
/// overlay such as a shown web page holds the input (<see cref="InputState.HeldByOverlay"/>), so a tap or a key
/// meant for the page does not also play the game beneath it.
/// </summary>
public static class Input
{
    static InputState State => Engine.Current.Input;

    /// <summary>The number of touches this frame.</summary>
    public static int TouchCount => State.HeldByOverlay ? 0 : State.TouchCount;
    /// <summary>One of this frame's touches.</summary>
    public static Touch GetTouch(int index) => State.HeldByOverlay ? throw new ArgumentOutOfRangeException(nameof(index), "no touches reach the game while an overlay holds the input") : State.GetTouch(index);
    /// <summary>This frame's touches.</summary>
    public static IReadOnlyList<Touch> Touches => State.HeldByOverlay ? [] : State.Touches;

    /// <summary>True in the frame in which the key was let go.</summary>
    public static bool KeyReleased(Key key) => !State.HeldByOverlay && State.KeyReleased(key);
    /// <summary>Whether the key went down in this frame.</summary>
    public static bool KeyPressed(Key key) => !State.HeldByOverlay && State.KeyPressed(key);
    /// <summary>Whether the key is down.</summary>
    public static bool KeyHeld(Key key) => !State.HeldByOverlay && State.KeyHeld(key);
}
