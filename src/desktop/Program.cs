using System.Diagnostics;
using System.Reflection;
using Valto;

namespace Tavrin.Desktop;

public static class Program
{
    /// <summary>When <see cref="Main"/> began (a Stopwatch timestamp), for the start-up line of the log.</summary>
    public static long Started { get; private set; }

    public static int Main(string[] args)
    {
        Started = Stopwatch.GetTimestamp();
        // The game's and the engine's code compiles on another core while the program starts and the window opens,
        // so the first frame does not wait for it.
        JitWarmUp.Start(typeof(Engine).Assembly, typeof(TavrinScenes).Assembly, typeof(Program).Assembly);
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            if (e.Message != DesktopOptions.Usage) Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Offline) Network.ForceOffline = true;
        if (!SceneCatalog.Names.Contains(options.Scene))
        {
            Console.Error.WriteLine($"unknown scene \"{options.Scene}\"; known: {string.Join(", ", SceneCatalog.Names)}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        try
        {
            // The window opens as soon as the options are known; everything else that needs no window (the scenes,
            // signal handling, the data folder, the embedded server, the first scene) is seen to on another core
            // meanwhile, and nothing is logged before that work is done, so a game already running keeps its log to
            // itself.
            using var boot = BootPreparation.Start(options);
            DesktopWindow window;
            try { window = DesktopHost.OpenWindow(options); }
            catch
            {
                boot.Dispose();
                throw;
            }
            try { boot.Wait(); }
            catch
            {
                window.Dispose();
                throw;
            }
            if (boot.AlreadyRunning) return AlreadyRunningScreen.Show(options, window);
            using var host = DesktopHost.Open(options, window, boot.Engine!, boot.Fonts);
            return host.Run();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The game truly cannot run (no display, no graphics): one line with the reason, no stack trace.
            Log.Error(e is InvalidOperationException or IOException ? e.Message : "Tavrin cannot run: " + e.Message);
            return 1;
        }
    }

    /// <summary>The version an assembly was built with (src/Directory.Build.props), without the source revision.</summary>
    public static string BuildVersion(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        var version = informational?.Split('+')[0];
        return string.IsNullOrEmpty(version) ? AppInfo.Version : version;
    }
}
