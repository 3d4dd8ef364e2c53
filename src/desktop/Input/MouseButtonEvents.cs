using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// Counts the left button's presses and releases as the window system reports them. Raylib keeps only the button's
/// state at each poll of events, so a click that goes down and up within one poll (a tap-to-click touchpad, a quick
/// click) would never be seen; the counts let the input feed bring it back. Installed in front of Raylib's own
/// handler for the window library's button events, which still runs for every event.
/// </summary>
public static unsafe class MouseButtonEvents
{
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> chained;
    static int presses;
    static int releases;

    /// <summary>True once the counting handler is in place; otherwise the feed samples the button's state alone.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the counting handler in front of Raylib's, on the current window; false (one log line) when it cannot.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            var library = LoadedLibraryPath("libraylib");
            if (library == null) return Skip("the loaded Raylib library was not found");
            var symbols = ElfSymbols.Find(library, "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "GetWindowHandle");
            if (symbols.Count != 3) return Skip("its window library's symbols are not in " + Path.GetFileName(library));
            var handle = NativeLibrary.Load(library);
            // Where the library was loaded: an exported function's address less its offset in the file.
            var bias = NativeLibrary.GetExport(handle, "GetWindowHandle") - (nint)symbols["GetWindowHandle"];
            var currentContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = currentContext();
            if (window == 0) return Skip("no window is current");
            chained = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setCallback(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or ArgumentException or IndexOutOfRangeException)
        {
            return Skip(e.Message);
        }
    }

    /// <summary>The presses and releases reported since the last call (on the main thread, between frames).</summary>
    public static (int Presses, int Releases) Take()
    {
        var taken = (presses, releases);
        presses = releases = 0;
        return taken;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // The window library calls this from its event poll, on the main thread. Button 0 is the left one; action 1 a press, 0 a release.
        if (button == 0)
        {
            if (action == 1) presses++;
            else if (action == 0) releases++;
        }
        if (chained != null) chained(window, button, action, mods);
    }

    static bool Skip(string why)
    {
        Log.Warning("clicks shorter than a frame may be lost: " + why);
        return false;
    }

    static string? LoadedLibraryPath(string name)
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/');
            if (at < 0) continue;
            var path = line[at..];
            if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal)) return path;
        }
        return null;
    }
}
