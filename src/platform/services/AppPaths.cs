namespace Valto;

/// <summary>
/// Where the app keeps its per-user files: "$XDG_DATA_HOME/Tavrin" (else "~/.local/share/Tavrin") on Linux,
/// the platform's application-data folder elsewhere. <see cref="DataVariable"/> or <see cref="DataDirectory"/>
/// moves it, for tests and portable installs.
/// </summary>
public static class AppPaths
{
    /// <summary>The environment variable that moves the data folder.</summary>
    public const string DataVariable = "TAVRIN_DATA_DIR";
    /// <summary>The data folder's name under the platform's user data folder.</summary>
    public const string AppFolder = "Tavrin";

    static string? dataDirectory;

    /// <summary>The folder of the app's per-user files (preferences, logs); setting it moves them.</summary>
    public static string DataDirectory
    {
        get => dataDirectory ??= DefaultDataDirectory();
        set => dataDirectory = Path.GetFullPath(value);
    }

    static string DefaultDataDirectory()
    {
        if (Environment.GetEnvironmentVariable(DataVariable) is { Length: > 0 } chosen) return Path.GetFullPath(chosen);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);

        // Relative values are invalid by the XDG rules and are ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    /// <summary>Creates a directory readable by its owner only (on Unix); existing directories keep their mode.</summary>
    internal static void CreatePrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
