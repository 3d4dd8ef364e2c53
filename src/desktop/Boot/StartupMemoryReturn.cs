using System.Runtime.InteropServices;

namespace Tavrin.Desktop;

/// <summary>
/// Gives back what starting left behind. The embedded server's start and the first screens leave megabytes of
/// garbage, managed and native (the JIT's and the database's scratch memory), and a game at rest allocates so
/// little that no collection may come for minutes, so without this it is kept for the whole run. Done once, on a
/// pool thread, a few seconds after the server answered, while the menu is still: the collection stops managed
/// threads for a moment.
/// </summary>
public static partial class StartupMemoryReturn
{
    /// <summary>Long enough for the sign-up and the menu's first calls that follow the server's answer.</summary>
    public static readonly TimeSpan DefaultDelay = TimeSpan.FromSeconds(3);

    static int scheduled;
    static Task done = Task.CompletedTask;

    /// <summary>The one return asked for so far (a completed task before any).</summary>
    public static Task Done => done;

    /// <summary>Returns the memory once, <paramref name="delay"/> from now; later calls change nothing.</summary>
    public static void Schedule(TimeSpan delay)
    {
        if (Interlocked.Exchange(ref scheduled, 1) == 1) return;
        done = Task.Delay(delay).ContinueWith(_ => Run(), TaskScheduler.Default);
    }

    /// <summary>Lets the next <see cref="Schedule"/> ask again (tests).</summary>
    public static void Reset()
    {
        done = Task.CompletedTask;
        Volatile.Write(ref scheduled, 0);
    }

    static void Run()
    {
        // Compacting, and handing the emptied regions back to the system instead of keeping them for later.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The C allocator keeps freed memory in its arenas until asked to give it back.
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (EntryPointNotFoundException) { /* not glibc: nothing to ask */ }
        catch (DllNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
