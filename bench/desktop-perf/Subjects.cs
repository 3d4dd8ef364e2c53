using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Tavrin.Desktop;

namespace Tavrin.DesktopPerf;

/// <summary>
/// The two programs measured, both as published with the player's profile by this project's build: the game (its
/// default scene, live, with a data folder of its own that a first run has already filled) and the bare window,
/// given the window flags the game picks on this machine; and, when asked for, a variant of the game (another
/// build, other environment) and a bare window with the variant's environment. All unpack their native libraries
/// into one folder of this run's own.
/// </summary>
public sealed class Subjects : IDisposable
{
    public const string FirstFrameLine = "first frame shown";

    static string Built(string key) => typeof(Subjects).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == key).Value!;

    static readonly string GameFolder = Built("GameDir");
    static readonly string BareFolder = Built("BareDir");

    readonly string dataFolder = Directory.CreateTempSubdirectory("tavrin-perf").FullName;
    readonly string unpackFolder = Directory.CreateTempSubdirectory("tavrin-perf-unpack").FullName;

    readonly VariantSpec? variant;

    public Subjects(VariantSpec? variant = null)
    {
        this.variant = variant;
        Flags = (uint)DesktopWindow.ChooseFlags(paced: true);
        Console.WriteLine($"window flags {Flags} ({(Raylib_cs.ConfigFlags)Flags}), size {DesktopOptions.DefaultWidth}x{DesktopOptions.DefaultHeight}, " +
                          $"{Environment.ProcessorCount} cores; published with the profiles: {Built("Profiles")}");
        if (variant != null) Console.WriteLine($"variant: {variant.Describe()}{(variant.BareToo ? "; bare window with the same environment too" : "")}");
    }

    public uint Flags { get; }

    /// <summary>The programs of this run, by name, in the order a round starts them: game, bare, then the variants asked for.</summary>
    public IReadOnlyList<(string Name, Func<Running> Start)> All()
    {
        var all = new List<(string, Func<Running>)> { ("game", StartGame), ("bare", StartBare) };
        if (variant != null) all.Add(("variant", StartVariant));
        if (variant is { BareToo: true }) all.Add(("bare+env", StartBareVariant));
        return all;
    }

    public Running StartGame() => StartGameProgram(Path.Combine(GameFolder, "Tavrin.Desktop"), new Dictionary<string, string>());

    public Running StartBare() => StartBareProgram(new Dictionary<string, string>());

    Running StartVariant() => StartGameProgram(variant!.Program ?? Path.Combine(GameFolder, "Tavrin.Desktop"), variant.Environment);

    Running StartBareVariant() => StartBareProgram(variant!.Environment);

    Running StartGameProgram(string program, IReadOnlyDictionary<string, string> extra) => Running.Start(program, [],
        With(extra, new() { ["TAVRIN_DATA_DIR"] = dataFolder, [UnpackVariable] = unpackFolder }));

    Running StartBareProgram(IReadOnlyDictionary<string, string> extra) => Running.Start(Path.Combine(BareFolder, "BareWindow"),
        ["--flags", Flags.ToString(CultureInfo.InvariantCulture), "--size", $"{DesktopOptions.DefaultWidth}x{DesktopOptions.DefaultHeight}"],
        With(extra, new() { [UnpackVariable] = unpackFolder }));

    static Dictionary<string, string> With(IReadOnlyDictionary<string, string> extra, Dictionary<string, string> environment)
    {
        foreach (var (name, value) in extra) environment[name] = value;
        return environment;
    }

    const string UnpackVariable = "DOTNET_BUNDLE_EXTRACT_BASE_DIR";

    public void Dispose()
    {
        foreach (var folder in new[] { dataFolder, unpackFolder })
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One measured process: a published program started directly, its first-frame moment, CPU ticks and memory from /proc.</summary>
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

    public static Running Start(string program, string[] args, Dictionary<string, string> environment)
    {
        if (!File.Exists(program)) throw new FileNotFoundException($"{program} is not published; build this project (dotnet run -c Release --project bench/desktop-perf) first", program);
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(program)!,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        var clock = Stopwatch.StartNew();
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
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
