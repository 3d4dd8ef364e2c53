using System.Diagnostics;

namespace Orvane.Server.Tests.Operations;

/// <summary>Runs the built server program with arguments to its end, as an operator's shell does.</summary>
public static class ServerCli
{
    public sealed record Result(int Exit, string Stdout, string Stderr)
    {
        public string All => Stdout + Stderr;
    }

    public static Result Run(string[] args, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orvane.Server.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // Nothing from the environment of the test run chooses another storage.
        foreach (var name in new[] { "ORVANE_PORT", "ORVANE_DB", "ORVANE_POSTGRES", "ORVANE_POSTGRES_SCHEMA", "ORVANE_TOKEN_SECRET" })
            start.Environment.Remove(name);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("orvane-server " + string.Join(' ', args) + " kept running:\n" + stdout.Result + stderr.Result);
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The checkout's root (the folder of Tavrin.sln), for the documents the program must agree with.</summary>
    public static string Checkout()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tavrin.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Tavrin.sln not found above " + AppContext.BaseDirectory);
    }
}
