namespace Valto;

/// <summary>Facts about the running app. The app sets its own at boot; the defaults are Tavrin's.</summary>
public static class AppInfo
{
    /// <summary>The engine layer's version; the threaded transport puts it in its user agent.</summary>
    public const string EngineVersion = "1.0.0";

    /// <summary>The app's identifier (its bundle or package name).</summary>
    public static string Identifier { get; set; } = "com.tavrin.game";
    /// <summary>The app's version.</summary>
    public static string Version { get; set; } = "1.0.0";
    /// <summary>The app's product name.</summary>
    public static string ProductName { get; set; } = "Tavrin";
    /// <summary>The app's company name.</summary>
    public static string CompanyName { get; set; } = "Tavrin";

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
