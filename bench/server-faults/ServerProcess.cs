using System.Diagnostics;

namespace Orvane.ServerFaults;

/// <summary>The stand-alone server as a child process on a fixed loopback port, started again after each kill.</summary>
public sealed class ServerProcess(int port, string[] storageArgs, string secret) : IDisposable
{
    private Process? process;

    public string ApiBase => "http://127.0.0.1:" + port + "/api/v1";

    public async Task StartAsync()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orvane.Server.dll"));
        foreach (var a in new[] { "--port", port.ToString(), "--rate-limit", "0", "--signup-limit", "0", "--quiet", "--no-seed" }) start.ArgumentList.Add(a);
        foreach (var a in storageArgs) start.ArgumentList.Add(a);
        // The same secret on every start, so the players' tokens outlive the kills.
        start.Environment["ORVANE_TOKEN_SECRET"] = secret;
        var p = Process.Start(start)!;
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("[Orvane] Server listening on") == true) ready.TrySetResult(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("  server: " + line); };
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => ready.TrySetException(new InvalidOperationException("the server exited with " + p.ExitCode + " while starting"));
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        process = p;
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    /// <summary>kill -9: no shutdown, no flush, whatever was in flight is cut.</summary>
    public void Kill()
    {
        if (process is { HasExited: false } p)
        {
            p.Kill(entireProcessTree: false);
            p.WaitForExit();
        }
    }

    /// <summary>A clean stop (SIGTERM), as a service manager would.</summary>
    public void Stop()
    {
        if (process is not { HasExited: false } p) return;
        using (var term = Process.Start("kill", ["-TERM", p.Id.ToString()])) term.WaitForExit();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) Kill();
    }

    public void Dispose()
    {
        Kill();
        process?.Dispose();
    }
}
