/*
 * Fills the shared device facts from the live GL context and logs one line about it. The version
 * comes from Raylib's own enum and the names from glGetString, which answers only on a thread
 * where the context is current, so Publish must run there after the window opens.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Valto;

namespace Tavrin.Desktop;

/// <summary>Tells the device facts what the window's GL context is (driver name, version), once the window is open.</summary>
public static partial class GraphicsFacts
{
    const uint GlVendorName = 0x1F00, GlRendererName = 0x1F01, GlVersionName = 0x1F02;

    public static void Publish()
    {
        DeviceInfo.GraphicsApi = GraphicsApi.OpenGL;
        DeviceInfo.GraphicsMultiThreaded = false;
        // A version not listed becomes 0.0, giving shader level 0.
        var (major, minor) = Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl11 => (1, 1),
            GlVersion.OpenGl21 => (2, 1),
            GlVersion.OpenGl33 => (3, 3),
            GlVersion.OpenGl43 => (4, 3),
            GlVersion.OpenGlEs20 => (2, 0),
            _ => (0, 0),
        };
        // Shader level as major·10 + minor of the GL version Raylib drives (33 for GL 3.3).
        DeviceInfo.GraphicsShaderLevel = major * 10 + minor;
        var renderer = Read(GlRendererName);
        var vendor = Read(GlVendorName);
        // The vendor is put in front only when the renderer lacks it: "AMD" and "Radeon" give "AMD
        // Radeon", while "Mesa Intel Graphics" already holds "Intel" and stays.
        if (renderer != null) DeviceInfo.GraphicsDeviceName = vendor != null && !renderer.Contains(vendor, StringComparison.OrdinalIgnoreCase) ? $"{vendor} {renderer}" : renderer;
        else DeviceInfo.GraphicsDeviceName = $"OpenGL {major}.{minor}";
        Log.Info($"graphics: {DeviceInfo.GraphicsDeviceName}, OpenGL {Read(GlVersionName) ?? $"{major}.{minor}"}");
    }

    static string? Read(uint name)
    {
        try
        {
            var text = OperatingSystem.IsWindows() ? WindowsGetString(name) : UnixGetString(name);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Null, as for a zero pointer, lets Publish fall back to the version numbers.
            return null;
        }
    }

    /// <summary>
    /// Returned as a raw pointer because GL owns the string; marshalling it as a string would free
    /// it.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr UnixGetString(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr WindowsGetString(uint name);
}
