using System.Diagnostics;

namespace Tavrin.Desktop.Tests;

/// <summary>Runs the built desktop program as a child process, as a player or a doc script would.</summary>
public sealed class DesktopProcess : IDisposable
{
    public sealed record Outcome(int ExitCode, string Output, string Errors);

    readonly Process process;
    readonly Task<string> output, errors;

    DesktopProcess(Process process)
    {
        this.process = process;
        output = process.StandardOutput.ReadToEndAsync();
        errors = process.StandardError.ReadToEndAsync();
    }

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
        start.ArgumentList.Add(dll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return new DesktopProcess(Process.Start(start) ?? throw new InvalidOperationException("could not start the desktop program"));
    }

    public Outcome WaitForExit()
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not exit within 90 s");
        }
        return new Outcome(process.ExitCode, output.Result, errors.Result);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    /// <summary>Runs a helper tool (xdotool) to its end and returns what it printed.</summary>
    public static string Tool(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var tool = Process.Start(start) ?? throw new InvalidOperationException("could not start " + file);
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
