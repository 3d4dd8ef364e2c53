namespace Valto;

/// <summary>
/// Where the app keeps its per-user files: "$XDG_DATA_HOME/" + <see cref="AppInfo.DataFolderName"/> (else under
/// "~/.local/share") on Linux, the platform's application-data folder elsewhere. <see cref="DataVariable"/> or
/// <see cref="DataDirectory"/> moves it, for tests and portable installs.
/// </summary>
public static class AppPaths
{
    /// <summary>The environment variable that moves the data folder: the app's prefix + "_DATA_DIR".</summary>
    public static string DataVariable => AppInfo.EnvironmentVariable("DATA_DIR");
    /// <summary>The data folder's name under the platform's user data folder (<see cref="AppInfo.DataFolderName"/>).</summary>
    public static string AppFolder => AppInfo.DataFolderName;

    static string? dataDirectory;

    /// <summary>
    /// The folder of the app's per-user files (preferences, logs); setting it moves them. Until set it follows the
    /// app's settings (<see cref="AppInfo"/>) and its environment variable.
    /// </summary>
    public static string DataDirectory
    {
        get => dataDirectory ?? DefaultDataDirectory();
        set => dataDirectory = Path.GetFullPath(value);
    }

    internal static string DefaultDataDirectory()
    {
        if (Environment.GetEnvironmentVariable(DataVariable) is { Length: > 0 } chosen) return Path.GetFullPath(chosen);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
        return Path.Combine(UserDataHome(), AppFolder);
    }

    /// <summary>
    /// The user's data folder by the XDG rules: an absolute $XDG_DATA_HOME, else "~/.local/share" (the temporary
    /// folder when there is no home). Apps' data folders and shared files such as the address book live under it.
    /// </summary>
    public static string UserDataHome()
    {
        // Relative values are invalid by the XDG rules and are ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share");
    }

    /// <summary>Creates a directory readable by its owner only (on Unix); existing directories keep their mode.</summary>
    internal static void CreatePrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
