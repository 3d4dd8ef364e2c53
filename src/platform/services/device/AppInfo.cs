namespace Valto;

/// <summary>
/// Facts about the running app, which the app sets at start, before its first log line or stored preference: its
/// names, where its per-user files go and the prefix of the environment variables the engine layer reads. The
/// defaults name no particular game.
/// </summary>
public static class AppInfo
{
    /// <summary>The engine layer's version; the threaded transport puts it in its user agent.</summary>
    public const string EngineVersion = "1.0.0";

    /// <summary>The default <see cref="EnvironmentPrefix"/>.</summary>
    public const string DefaultEnvironmentPrefix = "VALTO";

    static string? dataFolderName;
    static string environmentPrefix = DefaultEnvironmentPrefix;

    /// <summary>The app's identifier (its bundle or package name).</summary>
    public static string Identifier { get; set; } = "com.example.game";
    /// <summary>The app's version.</summary>
    public static string Version { get; set; } = "1.0.0";
    /// <summary>The app's product name, as the player reads it ("Allow … to read your contacts?").</summary>
    public static string ProductName { get; set; } = "Game";
    /// <summary>The app's company name.</summary>
    public static string CompanyName { get; set; } = "";

    /// <summary>
    /// The name of the app's data folder under the user's data folder (<see cref="AppPaths.DataDirectory"/>); the
    /// <see cref="Identifier"/> unless set.
    /// </summary>
    public static string DataFolderName
    {
        get => dataFolderName ?? Identifier;
        set => dataFolderName = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>The log file's name in the data folder's "logs" folder (<see cref="Log.FilePath"/>).</summary>
    public static string LogFileName { get; set; } = "app.log";

    /// <summary>
    /// The prefix of the environment variables the engine layer reads: PREFIX_DATA_DIR, PREFIX_LOG_FILE,
    /// PREFIX_OFFLINE and PREFIX_CONTACTS_FILE; "VALTO" unless set.
    /// </summary>
    public static string EnvironmentPrefix
    {
        get => environmentPrefix;
        set => environmentPrefix = string.IsNullOrWhiteSpace(value) ? DefaultEnvironmentPrefix : value.Trim().TrimEnd('_');
    }

    /// <summary>The app's environment variable of that name: <see cref="EnvironmentPrefix"/> + "_" + <paramref name="name"/>.</summary>
    public static string EnvironmentVariable(string name) => environmentPrefix + "_" + name;

    /// <summary>Where the app's own files are (its install folder).</summary>
    public static string DataPath => AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);

    /// <summary>Where per-user files that outlive the app go.</summary>
    public static string PersistentDataPath => AppPaths.DataDirectory;

    /// <summary>Where packaged assets are read from.</summary>
    public static string StreamingAssetsPath => Path.Combine(DataPath, Resources.FolderName);

    /// <summary>The platform the app runs on.</summary>
    public static RuntimePlatform Platform =>
        OperatingSystem.IsLinux() ? RuntimePlatform.Linux
        : OperatingSystem.IsWindows() ? RuntimePlatform.Windows
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : RuntimePlatform.Other;
}
