namespace Tavrin.Desktop;

/// <summary>
/// Whether the window asks for 4× multisampling (soft edges on rounded shapes). A software GL renderer pays for
/// every sample on the CPU, several times the cost of the whole frame, so it gets none; "TAVRIN_MSAA" (0 or 1)
/// overrides the guess.
/// </summary>
public static class Multisampling
{
    public const string SettingVariable = "TAVRIN_MSAA";

    /// <summary>
    /// The decision from the setting, Mesa's software switches (LIBGL_ALWAYS_SOFTWARE, GALLIUM_DRIVER) and whether
    /// the display offers direct rendering (null when unknown, as on a system without X11).
    /// </summary>
    public static bool Wanted(string? setting, string? alwaysSoftware, string? galliumDriver, bool? displayOffersHardwareGl)
    {
        if (setting?.Trim() is "0" or "false" or "off") return false;
        if (setting?.Trim() is "1" or "true" or "on") return true;
        if (alwaysSoftware?.Trim() is { Length: > 0 } forced && forced != "0" && forced != "false") return false;
        if (galliumDriver != null && IsSoftwareRenderer(galliumDriver)) return false;
        return displayOffersHardwareGl != false;
    }

    public static bool WantedHere(bool? displayOffersHardwareGl) => Wanted(
        Environment.GetEnvironmentVariable(SettingVariable),
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"),
        Environment.GetEnvironmentVariable("GALLIUM_DRIVER"),
        displayOffersHardwareGl);

    /// <summary>A GL renderer name (or Mesa driver name) of a renderer that runs on the CPU.</summary>
    public static bool IsSoftwareRenderer(string name) =>
        SoftwareRenderers.Any(s => name.Contains(s, StringComparison.OrdinalIgnoreCase));

    static readonly string[] SoftwareRenderers =
        ["llvmpipe", "softpipe", "swrast", "Software Rasterizer", "SwiftShader", "lavapipe", "GDI Generic", "Basic Render Driver", "Apple Software Renderer"];
}
