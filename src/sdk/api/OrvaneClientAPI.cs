namespace Orvane;

/// <summary>
/// The backend operations host apps call, with callbacks on the main thread; the operations are in
/// OrvaneClientAPI.Operations.cs, score reporting and the shared steps in the other partial files. Their async forms
/// are on <see cref="OrvaneClient"/>.
/// </summary>
public static partial class OrvaneClientAPI
{
    /// <summary>Whether a session token is stored; the operations send nothing without one.</summary>
    public static bool IsClientLoggedIn() => OrvaneSettings.staticPlayer.IsClientLoggedIn();
}
