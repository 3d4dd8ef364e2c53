using System.Diagnostics;
using System.Text;

namespace Tavrin.Packaging.Tests;

/// <summary>A program the tests start (dotnet, the packed server tool, the published game), with its output kept.</summary>
public sealed class ChildProcess : IDisposable
{
    public sealed record Outcome(int ExitCode, string Output)
    {
        public void AssertSucceeded(string what) =>
            Assert.True(ExitCode == 0, $"{what} failed with exit code {ExitCode}:\n{Tail(Output)}");
    }

    /// <summary>
    /// Builds started by these tests use two cores: the rest of the suite runs beside them, and its real-time window
    /// tests must not starve.
    /// </summary>
    public const string FewCores = "-maxcpucount:2";

    readonly Process process;
    readonly StringBuilder output = new();

    ChildProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    void Append(string? line)
    {
        if (line == null) return;
        lock (output) output.AppendLine(line);
    }

    public string OutputSoFar { get { lock (output) return output.ToString(); } }

    /// <summary>Starts <paramref name="file"/>; <paramref name="environment"/> entries override (a null value removes) variables.</summary>
    public static ChildProcess Start(string file, IEnumerable<string> args, string workingDirectory,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // Builds started here must not reuse or leave behind build servers of the test run.
        start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + file);
        process.StandardInput.Close();
        return new ChildProcess(process);
    }

    /// <summary>Runs a program to its end; one that outlives <paramref name="timeout"/> is killed and fails the test.</summary>
    public static Outcome Run(string file, IEnumerable<string> args, string workingDirectory, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var argList = args.ToList();
        using var child = Start(file, argList, workingDirectory, environment);
        return child.WaitForExit(timeout, $"{file} {string.Join(' ', argList)}");
    }

    public Outcome WaitForExit(TimeSpan timeout, string what)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{what} did not finish within {timeout.TotalSeconds:0} s:\n{Tail(OutputSoFar)}");
        }
        process.WaitForExit(); // lets the output events drain
        return new Outcome(process.ExitCode, OutputSoFar);
    }

    /// <summary>Waits for a line that contains <paramref name="text"/> and returns it; null on time-out or exit.</summary>
    public string? WaitForLine(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            var line = OutputSoFar.Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (line != null) return line.TrimEnd('\r');
            if (process.HasExited) return null;
            Thread.Sleep(20);
        }
        return null;
    }

    /// <summary>The last lines of a long output, enough to see why a build or run failed.</summary>
    public static string Tail(string text, int lines = 60) =>
        string.Join('\n', text.Split('\n').TakeLast(lines));

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
