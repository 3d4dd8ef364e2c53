/*
 * Starts the built server through dotnet exec and watches its standard output for the line that
 * announces the API address. StartAsync returns as soon as that line comes, with ApiBase set, or
 * after the process has ended without it, with ApiBase null and the reason in Errors and ExitCode.
 * Both output streams are read on in the background into lists that are locked for each access.
 * DisposeAsync asks the process to stop and kills it if it does not.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Orvane.Server.Tests;

/// <summary>The stand-alone server (the built Orvane.Server.dll) as a process of its own on a free loopback port.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly List<string> errors;
    private readonly List<string> output = [];

    private ServerProcess(Process process, List<string> errors, string? apiBase)
    {
        this.process = process;
        this.errors = errors;
        ApiBase = apiBase;
    }

    /// <summary>What it printed on its standard output so far, line by line.</summary>
    public string[] Output { get { lock (output) return [.. output]; } }

    /// <summary>Such as http://127.0.0.1:41234/api/v1; null when the server did not start.</summary>
    public string? ApiBase { get; }

    /// <summary>
    /// Null while the process runs, since Process.ExitCode throws before the exit.
    /// </summary>
    public int? ExitCode => process.HasExited ? process.ExitCode : null;

    public string Errors { get { lock (errors) return string.Join("\n", errors); } }

    /// <summary>Starts it and waits until it listens or ends.</summary>
    public static Task<ServerProcess> StartAsync(params string[] args) => StartAsync(args, null);

    /// <summary>Starts it with these variables added to its environment.</summary>
    public static async Task<ServerProcess> StartAsync(string[] args, IDictionary<string, string>? environment)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orvane.Server.dll"));
        // Port 0 lets the system choose a free port, so several servers can run side by side; the
        // real number is known only from the printed address.
        foreach (var a in new[] { "--port", "0", "--quiet" }.Concat(args)) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        var process = Process.Start(info)!;
        var errors = new List<string>();
        // Errors are collected from the start, as a full pipe would block the server before it
        // listens.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        process.BeginErrorReadLine();
        // One limit of 90 seconds covers the wait for the address and the wait for an early exit.
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        string? line;
        var before = new List<string>();
        while ((line = await process.StandardOutput.ReadLineAsync(wait.Token)) != null)
        {
            before.Add(line);
            var m = Listening().Match(line);
            if (!m.Success) continue;
            var started = new ServerProcess(process, errors, m.Groups[1].Value);
            // The earlier lines go in before the background reader starts, which keeps Output in
            // printed order.
            started.output.AddRange(before);
            // Keeps emptying the pipe for the rest of the process's life, so that later printing
            // cannot block the server.
            _ = Task.Run(async () =>
            {
                string? more;
                while ((more = await process.StandardOutput.ReadLineAsync()) != null) lock (started.output) started.output.Add(more);
            });
            return started;
        }
        // Reached when standard output closed without an address. The wait also lasts until the
        // error stream has ended, so Errors is complete.
        await process.WaitForExitAsync(wait.Token);
        return new ServerProcess(process, errors, null);
    }

    [GeneratedRegex(@"\(API base (http://[0-9.]+:\d+/api/v1),")]
    private static partial Regex Listening();

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // Process.Kill would end the server at once on Unix; TERM lets it shut down in order,
            // within 20 seconds.
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString()])) await term!.WaitForExitAsync();
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try { await process.WaitForExitAsync(wait.Token); }
            catch (OperationCanceledException) { process.Kill(true); }
        }
        process.Dispose();
    }
}
