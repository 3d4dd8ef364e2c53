using System.Runtime.CompilerServices;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// Tavrin's own app settings for the engine layer: its names, its data folder ("Tavrin"), its log file
/// ("tavrin.log") and the TAVRIN_ prefix of its environment variables (TAVRIN_DATA_DIR, TAVRIN_OFFLINE,
/// TAVRIN_LOG_FILE, TAVRIN_CONTACTS_FILE).
/// </summary>
public static class TavrinAppInfo
{
    /// <summary>The app's identifier, also sent with the anonymous sign-up.</summary>
    public const string Identifier = "com.tavrin.game";

    /// <summary>Sets Tavrin's facts; idempotent.</summary>
    public static void Apply()
    {
        AppInfo.Identifier = Identifier;
        AppInfo.ProductName = "Tavrin";
        AppInfo.CompanyName = "Tavrin";
        AppInfo.DataFolderName = "Tavrin";
        AppInfo.LogFileName = "tavrin.log";
        AppInfo.EnvironmentPrefix = "TAVRIN";
    }

    // Before anything of the desktop runs (its Main, or a test that uses its types), so the data folder, the log
    // and the environment variables are Tavrin's from the first read on.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void ApplyAtLoad() => Apply();
#pragma warning restore CA2255
}
