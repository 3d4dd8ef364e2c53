using System.Runtime.InteropServices;

namespace Tavrin.Desktop;

/// <summary>On Linux, checks that the X display the window would open on can be reached.</summary>
public static partial class DisplayProbe
{
    /// <summary>
    /// Why no window can open, or null when it can (or this is not an X11 system). The probe's connection stays
    /// open until <paramref name="held"/> is disposed.
    /// A virtual display resets when its last client leaves, and a window opened during that reset fails; holding
    /// the connection until the window is up closes that gap.
    /// </summary>
    public static string? Problem(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero) return $"the display \"{display}\" cannot be reached";
            held = new Connection(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11) is not installed";
        }
    }

    /// <summary>
    /// Whether the X server offers direct rendering (DRI2, DRI3 or NVIDIA's GLX), without which GL falls back to a
    /// software renderer; null when this cannot be told (not X11, no connection).
    /// </summary>
    public static bool? OffersHardwareGl(IDisposable? held)
    {
        if (held is not Connection { Handle: var handle } || handle == IntPtr.Zero) return null;
        try
        {
            foreach (var name in HardwareGlExtensions)
                if (XQueryExtension(handle, name, out _, out _, out _) != 0) return true;
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary><see cref="OffersHardwareGl(IDisposable?)"/> over a connection of its own.</summary>
    public static bool? OffersHardwareGl()
    {
        if (Problem(out var held) != null) return null;
        using (held) return OffersHardwareGl(held);
    }

    static readonly string[] HardwareGlExtensions = ["DRI3", "DRI2", "NV-GLX"];

    sealed class Connection(IntPtr handle) : IDisposable
    {
        IntPtr handle = handle;

        public IntPtr Handle => handle;

        public void Dispose()
        {
            if (handle == IntPtr.Zero) return;
            XCloseDisplay(handle);
            handle = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
