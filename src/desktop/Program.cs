using System.Diagnostics;
using System.Reflection;
using System.Runtime;
using System.Runtime.InteropServices;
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
        // Background collections go on; what is left out is a blocking full collection the runtime starts on its
        // own, tens of milliseconds without a frame (seen in bursts of replies). Collections asked for still run.
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        // Every call the library makes reports the game's version; it is the one the build was given.
        AppInfo.Version = BuildVersion(typeof(Program).Assembly);
        SceneCatalog.RegisterAll();
        if (Scenes.Find(options.Scene) == null)
        {
            Console.Error.WriteLine($"unknown scene \"{options.Scene}\"; known: {string.Join(", ", SceneCatalog.Names)}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        try
        {
            // Ctrl+C in the terminal and SIGTERM (logging out, a kill) close the game like its window's close
            // button, so the window and the embedded server are shut down in order. A signal that comes while
            // the game starts is acted on in its first frame.
            void Quit(PosixSignalContext context) { context.Cancel = true; MainThreadDispatcher.Post(() => Engine.Current.RequestQuit()); }
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
            // The data folder, the embedded server and the first scene are seen to on another core while the window
            // opens; nothing is logged before that work is done, so a game already running keeps its log to itself.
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
