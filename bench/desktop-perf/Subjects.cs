using System.Diagnostics;
using System.Globalization;
using Tavrin.Desktop;

namespace Tavrin.DesktopPerf;

/// <summary>
/// The two programs measured: the game (its default scene, live, with a data folder of its own that a first run
/// has already filled) and the bare window, given the window flags the game picks on this machine.
/// </summary>
public sealed class Subjects : IDisposable
{
    public const string FirstFrameLine = "first frame shown";

    readonly string dataFolder = Directory.CreateTempSubdirectory("tavrin-perf").FullName;

    public Subjects()
    {
        Flags = (uint)DesktopWindow.ChooseFlags(paced: true);
        Console.WriteLine($"window flags {Flags} ({DesktopWindow.ChooseFlags(paced: true)}), size {DesktopOptions.DefaultWidth}x{DesktopOptions.DefaultHeight}, " +
                          $"{Environment.ProcessorCount} cores");
    }

    public uint Flags { get; }

    public Running StartGame() => Running.Start("Tavrin.Desktop.dll", [], new() { ["TAVRIN_DATA_DIR"] = dataFolder });

    public Running StartBare() => Running.Start("BareWindow.dll",
        ["--flags", Flags.ToString(CultureInfo.InvariantCulture), "--size", $"{DesktopOptions.DefaultWidth}x{DesktopOptions.DefaultHeight}"], new());

    public void Dispose()
    {
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One measured process: started with "dotnet program.dll", its first-frame moment, CPU ticks and memory from /proc.</summary>
public sealed class Running : IDisposable
{
    readonly Process process;
    readonly Stopwatch sinceStart;
    readonly TaskCompletionSource<double> firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly List<string> lines = [];

    Running(Process process, Stopwatch sinceStart)
    {
        this.process = process;
        this.sinceStart = sinceStart;
        process.OutputDataReceived += (_, e) => Seen(e.Data);
        process.ErrorDataReceived += (_, e) => Seen(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    void Seen(string? line)
    {
        if (line == null) return;
        var at = sinceStart.Elapsed.TotalMilliseconds;
        lock (lines) lines.Add(line);
        if (line.Contains(Subjects.FirstFrameLine, StringComparison.Ordinal)) firstFrame.TrySetResult(at);
    }

    public static Running Start(string dll, string[] args, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        var clock = Stopwatch.StartNew();
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + dll);
        return new Running(process, clock);
    }

    /// <summary>Milliseconds from starting the process to its first frame on screen.</summary>
    public double WaitForFirstFrame(TimeSpan timeout)
    {
        if (firstFrame.Task.Wait(timeout)) return firstFrame.Task.Result;
        string output;
        lock (lines) output = string.Join('\n', lines.TakeLast(20));
        throw new TimeoutException($"no first frame within {timeout.TotalSeconds} s; last output:\n{output}");
    }

    /// <summary>User plus system CPU time so far, in seconds (all threads).</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{process.Id}/stat");
        // Fields after the command name, which sits in parentheses and may hold spaces.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    /// <summary>Resident memory in MiB.</summary>
    public double ResidentMiB()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    /// <summary>Asks the program to close (SIGTERM) and waits for it; killed if it does not end in 15 s.</summary>
    public void Stop()
    {
        if (process.HasExited) return;
        Posix.Terminate(process.Id);
        if (!process.WaitForExit(15000)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
    }

    /// <summary>Waits until the program has printed a line containing <paramref name="text"/>; false on time-out.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            lock (lines)
                if (lines.Exists(line => line.Contains(text, StringComparison.Ordinal))) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>The last lines the program printed, for an error message.</summary>
    public string LastOutput()
    {
        lock (lines) return string.Join('\n', lines.TakeLast(20));
    }

    /// <summary>Fields of /proc/PID/status in kB (VmRSS, RssAnon, RssFile, RssShmem) and Threads.</summary>
    public Dictionary<string, long> Status()
    {
        var fields = new Dictionary<string, long>();
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            var parts = line.Split(':', 2);
            if (parts.Length < 2) continue;
            var value = parts[1].Trim().Split(' ')[0];
            if (long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) fields[parts[0]] = number;
        }
        return fields;
    }
}
