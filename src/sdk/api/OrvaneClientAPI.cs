namespace Orvane;

/// <summary>The backend operations host apps call; each operation lives in its own partial file.</summary>
public static partial class OrvaneClientAPI
{
    /// <summary>Whether a session token is stored; the operations send nothing without one.</summary>
    public static bool IsClientLoggedIn() => OrvaneSettings.staticPlayer.IsClientLoggedIn();
}
