/*
 * Checks that DataFolderLock.TryAcquire gives a disposable lock on a free folder and null on a
 * held one. One test takes the folder twice within this process; the other has a child process
 * hold the lock file and then kills it. Together they show that a lock ends by disposal or with
 * its holder's death.
 */
using System.Diagnostics;
using Tavrin.TestSupport;
using Valto;
using Xunit;

namespace Valto.Platform.Tests.Services;

public class DataFolderLockTests
{
    [Fact]
    public void A_held_folder_cannot_be_taken_again_until_it_is_let_go()
    {
        using var dir = new TempDirectory();
        // Not created here, because TryAcquire has to create the folder itself.
        var folder = Path.Combine(dir.Path, "data");

        using (var first = DataFolderLock.TryAcquire(folder))
        {
            Assert.NotNull(first);
            Assert.True(Directory.Exists(folder));
            Assert.Null(DataFolderLock.TryAcquire(folder));
        }

        using var again = DataFolderLock.TryAcquire(folder);
        Assert.NotNull(again);
    }

    [SkippableFact]
    public void A_folder_held_by_another_process_is_free_once_that_process_is_killed()
    {
        Requires.That(!OperatingSystem.IsWindows() && Requires.FindOnPath("flock") != null, "flock (util-linux)");
        using var dir = new TempDirectory();
        var lockFile = Path.Combine(dir.Path, DataFolderLock.FileName);

        // flock(1) takes the same kind of lock as the app and, with -o, holds it itself until it is killed.
        var start = new ProcessStartInfo("flock") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var arg in new[] { "-o", lockFile, "sh", "-c", "echo held; sleep 60" }) start.ArgumentList.Add(arg);
        using var holder = Process.Start(start)!;
        try
        {
            // flock starts the command only once it has the lock, so this line is the signal that
            // the folder is held. Without the wait, TryAcquire could get there first.
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            Assert.Null(DataFolderLock.TryAcquire(dir.Path));
        }
        finally
        {
            holder.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end, and the lock may be held until it does.
            holder.WaitForExit();
        }

        using var taken = DataFolderLock.TryAcquire(dir.Path);
        Assert.NotNull(taken);
    }
}
