using Microsoft.Win32.SafeHandles;

namespace Tavrin.Desktop;

/// <summary>
/// Keeps the low file descriptors taken for the life of the process. The browser driver hands Chromium its two pipe
/// ends through a shell line ("exec 3&lt;&amp;R 4&gt;&amp;W R&lt;&amp;- W&gt;&amp;-") that closes the wrong descriptor when
/// either end is itself 3 or 4 in this process: Chromium then starts without the pipe it answers on ("Remote debugging
/// pipe file descriptors are not open") and pages go to the system browser. A process with few files open, such as the
/// game compiled ahead of time, hands out exactly those for its next pipe.
/// </summary>
public static class LowDescriptors
{
    public const int Highest = 4;

    static readonly List<SafeFileHandle> Held = [];

    /// <summary>
    /// Takes every free descriptor up to <paramref name="highest"/> with /dev/null (closed on exec, so no child gets
    /// it) and answers the ones it took. Nothing happens where descriptors are not numbered that way (Windows).
    /// </summary>
    public static IReadOnlyList<int> Reserve(int highest = Highest)
    {
        var taken = new List<int>();
        if (OperatingSystem.IsWindows()) return taken;
        lock (Held)
        {
            try
            {
                // Each open gets the lowest free number, so this ends at the first one above the limit.
                while (true)
                {
                    var handle = File.OpenHandle("/dev/null", FileMode.Open, FileAccess.Read);
                    var number = (int)handle.DangerousGetHandle();
                    if (number > highest) { handle.Dispose(); break; }
                    Held.Add(handle);
                    taken.Add(number);
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return taken;
    }
}
