/*
 * Exercises the static `Log` through its capture, listener and file outputs. The file tests pass
 * their writes to `WithLogFile`, which points the process-wide `Log.FilePath` into a temporary
 * directory and puts it back, and only then read the lines back. Because that state is shared,
 * tests tag their lines with a fresh GUID and select by it, so lines logged elsewhere don't
 * disturb the result.
 */
using Valto;
using Xunit;

namespace Valto.Platform.Tests.Services;

public class LogTests
{
    [Fact]
    public async Task A_capture_holds_its_own_flow_lines_including_work_it_starts_but_not_other_flows()
    {
        var other = new ManualResetEventSlim();
        var otherThread = new Thread(() => { other.Wait(); Log.Error("unrelated"); });
        // Started before the capture opens, so this thread's flow doesn't inherit it; started
        // later, it would.
        otherThread.Start();

        using var log = Log.Capture();
        Log.Info("one");
        await Task.Run(() => Log.Warning("two"));
        // Releasing and joining here puts "unrelated" in the log while the capture is still open;
        // otherwise its absence would prove nothing.
        other.Set();
        otherThread.Join();
        Log.Error("three");

        Assert.Equal(["Info: one", "Warning: two", "Error: three"], log.Lines.Select(l => l.ToString()));
    }

    [Fact]
    public void Lines_go_to_the_log_file_with_their_level()
    {
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, "sub", "tavrin.log");
        var marker = Guid.NewGuid().ToString("N");
        WithLogFile(path, () => Log.Warning("written " + marker));
        var line = Assert.Single(File.ReadAllLines(path), l => l.Contains(marker));
        Assert.Contains(" WARN  written " + marker, line);
    }

    [Fact]
    public void Prepare_opens_the_log_file_before_any_line_and_the_first_line_goes_to_it()
    {
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, "logs", "tavrin.log");
        var marker = Guid.NewGuid().ToString("N");
        WithLogFile(path, () =>
        {
            Log.Prepare();
            // Checked before `Log.Info`, which would itself create the file.
            Assert.True(File.Exists(path), "the log file was not opened");
            Log.Info("first " + marker);
        });
        Assert.Contains(File.ReadAllLines(path), l => l.EndsWith(" INFO  first " + marker, StringComparison.Ordinal));
    }

    [Fact]
    public void A_listener_hears_lines_from_every_thread_until_disposed()
    {
        var heard = new List<string>();
        var marker = Guid.NewGuid().ToString("N");
        // The callback can run on whichever thread logs, hence the lock around the list.
        using (Log.Listen(l => { if (l.Message.StartsWith(marker)) lock (heard) heard.Add(l.Message); }))
        {
            var t = new Thread(() => Log.Info(marker + " from a thread"));
            t.Start();
            t.Join();
        }
        Log.Info(marker + " after");
        Assert.Equal([marker + " from a thread"], heard);
    }

    [Fact]
    public void A_file_that_grows_past_5_MiB_while_running_is_kept_as_1_and_started_anew_with_no_line_lost()
    {
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, "tavrin.log");
        var marker = Guid.NewGuid().ToString("N");
        // 65,536 characters a line, so 80 lines fill 5 MiB and the other 50 go to the new file.
        var filler = new string('x', 64 * 1024);
        var echo = Log.EchoToConsole;
        const int lines = 130;   // about 8 MiB: one roll-over, and the new file well begun
        try
        {
            Log.EchoToConsole = false;
            WithLogFile(path, () =>
            {
                for (var i = 0; i < lines; i++) Log.Info($"{marker} {i} {filler}");
            });
        }
        finally { Log.EchoToConsole = echo; }

        Assert.True(File.Exists(path + ".1"), "nothing was rolled over");
        // The line that crosses the limit stays in the old file, so the allowance is one 64 KiB
        // line plus 6 KiB.
        Assert.InRange(new FileInfo(path + ".1").Length, LogFileSink.RollOverBytes, LogFileSink.RollOverBytes + 70 * 1024);
        Assert.InRange(new FileInfo(path).Length, 1, LogFileSink.RollOverBytes);
        // The older file comes first to keep writing order. Each line ends "marker 7 xxx…", so the
        // second-last piece is its number, 7.
        var numbers = File.ReadLines(path + ".1").Concat(File.ReadLines(path))
            .Where(l => l.Contains(marker)).Select(l => int.Parse(l.Split(' ')[^2])).ToList();
        Assert.Equal(Enumerable.Range(0, lines), numbers);
    }

    static void WithLogFile(string path, Action write)
    {
        var before = Log.FilePath;
        try
        {
            Log.FilePath = path;
            write();
        }
        finally
        {
            // Runs even when `write` throws, so later lines don't go to a deleted directory.
            Log.FilePath = before;
        }
    }
}
