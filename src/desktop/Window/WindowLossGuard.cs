using System.Runtime.InteropServices;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// Turns the X server's word that the game's window is gone into a close request. A window destroyed from outside
/// (an X client's XDestroyWindow, as <c>xdotool windowclose</c> does, rather than a window manager's polite
/// WM_DELETE_WINDOW) makes the next drawing call fail with BadDrawable or BadWindow, and Xlib's default handler
/// then ends the process on the spot: exit 1, no shutdown, the database's side files left behind. Here those two
/// errors only mark the window lost (and the errors of tearing down what was drawn in it are passed over), and the
/// frame loop ends the same way as after a window manager's close; every other error still goes to the handler that
/// was there before (GLFW restores ours after its own grabs).
/// </summary>
internal static unsafe class WindowLossGuard
{
    const byte BadWindow = 3;
    const byte BadDrawable = 9;
    // XErrorEvent on 64-bit Linux: int type, Display* display, XID resourceid, unsigned long serial, then the codes.
    const int ErrorCodeOffset = 32;

    static delegate* unmanaged<nint, nint, int> previous;
    static volatile bool lost;

    /// <summary>Whether the X server reported the window gone.</summary>
    public static bool WindowLost => lost;

    /// <summary>Installs the handler once, after the window is open; nothing where there is no Xlib.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || previous != null) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var set)) return;
        var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, delegate* unmanaged<nint, nint, int>>)set;
        previous = setHandler(&OnError);
    }

    [UnmanagedCallersOnly]
    static int OnError(nint display, nint errorEvent)
    {
        byte code = Marshal.ReadByte(errorEvent, ErrorCodeOffset);
        // Once the window is gone, what follows (GL's own drawables of it, the window's teardown) fails the same way.
        if (lost || code is BadWindow or BadDrawable)
        {
            lost = true;
            return 0;
        }
        return previous != null ? previous(display, errorEvent) : 0;
    }

    /// <summary>Says once why the game is closing, when it was for this.</summary>
    public static void LogIfLost()
    {
        if (lost) Log.Info("the window was destroyed from outside; the game shuts down as after a close");
    }
}
