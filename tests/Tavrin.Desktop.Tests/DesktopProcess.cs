using System.Diagnostics;

namespace Tavrin.Desktop.Tests;

/// <summary>Runs the built desktop program as a child process, as a player or a doc script would.</summary>
public static class DesktopProcess
{
    public sealed record Outcome(int ExitCode, string Output, string Errors);

    public static Outcome Run(params string[] args)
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
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the desktop program");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not exit within 90 s; output: " + output.Result);
        }
        return new Outcome(process.ExitCode, output.Result, errors.Result);
    }
}
