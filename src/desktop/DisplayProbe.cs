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

    sealed class Connection(IntPtr handle) : IDisposable
    {
        IntPtr handle = handle;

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
}
