using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Orvane.ServerLoad;

/// <summary>
/// A server in a process of its own, so the load generator's threads and garbage collector do not share
/// its cores' time with the server's in the same runtime. Started with its arguments; its address is read
/// from the line it prints when it listens.
/// </summary>
public sealed partial class ChildServer : IAsyncDisposable
{
    private readonly Process process;

    private ChildServer(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    /// <summary>Such as http://127.0.0.1:41234 (no trailing slash).</summary>
    public Uri Address { get; }

    public static async Task<ChildServer> StartAsync(string dll, IEnumerable<string> args, IDictionary<string, string> env)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in env) info.Environment[k] = v;
        info.Environment["DOTNET_gcServer"] = "1";
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + dll);
        var errors = new List<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            string? line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            if (line == null)
            {
                await process.WaitForExitAsync();
                lock (errors) throw new InvalidOperationException(Path.GetFileName(dll) + " ended before listening: " + string.Join(" | ", errors));
            }
            var m = ListeningLine().Match(line);
            if (!m.Success) continue;
            // Keep reading what it prints, so a full pipe never stalls it.
            _ = Task.Run(async () => { while (await process.StandardOutput.ReadLineAsync() != null) { } });
            return new ChildServer(process, new Uri(m.Groups[1].Value));
        }
    }

    [GeneratedRegex(@"listening on (http://[0-9.]+:\d+)")]
    private static partial Regex ListeningLine();

    private bool disposed;

    /// <summary>Stops the server; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        if (!process.HasExited)
        {
            // SIGTERM: the server stops cleanly (and stores what it still holds).
            Process.Start("kill", ["-TERM", process.Id.ToString()])?.WaitForExit();
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try { await process.WaitForExitAsync(wait.Token); }
            catch (OperationCanceledException) { process.Kill(true); }
        }
        process.Dispose();
    }
}
