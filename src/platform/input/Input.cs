namespace Valto;

/// <summary>Touches and key releases of the current frame of the running engine.</summary>
public static class Input
{
    public static int TouchCount => Engine.Current.Input.TouchCount;
    public static Touch GetTouch(int index) => Engine.Current.Input.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => Engine.Current.Input.Touches;

    /// <summary>True in the frame in which the key was let go.</summary>
    public static bool KeyReleased(Key key) => Engine.Current.Input.KeyReleased(key);
    public static bool KeyPressed(Key key) => Engine.Current.Input.KeyPressed(key);
    public static bool KeyHeld(Key key) => Engine.Current.Input.KeyHeld(key);
}
