/*
 * Sends SIGTERM through libc's kill and discards the result, so failure goes unreported.
 */
using System.Runtime.InteropServices;

namespace Tavrin.DesktopPerf;

static partial class Posix
{
    const int SigTerm = 15;

    public static void Terminate(int pid) => _ = Kill(pid, SigTerm);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
