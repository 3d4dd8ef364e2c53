/*
 * Starts the built program with dotnet from the test output folder and collects what it prints, so
 * a test can wait for a line while it runs or judge everything after it ends. Start redirects both
 * streams and the constructor begins reading them; Run is Start followed by WaitForExit. Lines
 * arrive on other threads, so the two lists are read and written under their own locks. Tool is
 * separate and runs a short helper command to its end.
 */
using System.Diagnostics;

namespace Tavrin.Desktop.Tests;

/// <summary>Runs the built desktop program as a child process, as a player or a doc script would.</summary>
public sealed class DesktopProcess : IDisposable
{
    public sealed record Outcome(int ExitCode, string Output, string Errors);

    readonly Process process;
    readonly List<string> output = new(), errors = new();

    DesktopProcess(Process process)
    {
        this.process = process;
        // A null line marks the end of the stream and is not output.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        // Both streams are read from the start, since a child blocks once a redirected pipe is
        // full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Waits until the program has printed a line containing <paramref name="text"/>; false on time-out or exit.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout) => WaitForLines(l => l.Contains(text, StringComparison.Ordinal), 1, timeout);

    /// <summary>Waits until the program has printed <paramref name="count"/> lines that match; false on time-out or exit.</summary>
    public bool WaitForLines(Func<string, bool> matches, int count, TimeSpan timeout)
    {
        // Counts over all lines since the start, so one printed before this call also counts.
        // Waiting for a second match therefore needs a count of 2.
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            // Looked at before the exit check, so lines already collected count even if the
            // program has ended.
            lock (output) if (output.Count(matches) >= count) return true;
            if (process.HasExited) return false;
            Thread.Sleep(20);
        }
        return false;
    }

    public string OutputSoFar { get { lock (output) return string.Join('\n', output); } }
    public string ErrorsSoFar { get { lock (errors) return string.Join('\n', errors); } }

    public int Id => process.Id;

    public static Outcome Run(params string[] args)
    {
        using var running = Start(args);
        return running.WaitForExit();
    }

    public static DesktopProcess Start(params string[] args) => Start(args, null);

    /// <summary>Starts the program; <paramref name="environment"/> entries override (a null value removes) variables.</summary>
    public static DesktopProcess Start(string[] args, IReadOnlyDictionary<string, string?>? environment)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tavrin.Desktop.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The dll comes first, as dotnet's own argument; what follows goes to the program.
        // ArgumentList keeps an argument with spaces in one piece.
        start.ArgumentList.Add(dll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The child starts with this process's variables, and these entries change only the ones
        // they name.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return new DesktopProcess(Process.Start(start) ?? throw new InvalidOperationException("could not start the desktop program"));
    }

    public Outcome WaitForExit()
    {
        // After 90 seconds the program and its children are killed, so a hung window cannot stall
        // the test run.
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not exit within 90 s");
        }
        process.WaitForExit(); // lets the output events drain
        lock (output) lock (errors) return new Outcome(process.ExitCode, string.Join('\n', output), string.Join('\n', errors));
    }

    public void Dispose()
    {
        // Ends a program that a failed test left running.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    /// <summary>Runs a helper tool (xdotool) to its end and returns what it printed.</summary>
    public static string Tool(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var tool = Process.Start(start) ?? throw new InvalidOperationException("could not start " + file);
        // Both reads begin before the wait, so a tool that prints a lot cannot block on a full
        // pipe.
        var text = tool.StandardOutput.ReadToEndAsync();
        var problems = tool.StandardError.ReadToEndAsync();
        if (!tool.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            tool.Kill();
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish");
        }
        if (tool.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed: {problems.Result}");
        return text.Result;
    }
}
