using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvane.ServerFaults;

/// <summary>
/// A throwaway PostgreSQL cluster of this run alone (loopback, trust authentication), so it can be killed
/// with kill -9 and started again without touching anyone else's database.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string bin;
    private readonly string dir;
    private readonly int port;

    private PostgresCluster(string bin, string dir, int port)
    {
        this.bin = bin;
        this.dir = dir;
        this.port = port;
    }

    public string ConnectionString => $"Host=127.0.0.1;Port={port};Username=tavrin;Database=postgres;Pooling=true;Timeout=5";

    /// <summary>A new cluster, or null when PostgreSQL is not installed here.</summary>
    public static PostgresCluster? Create()
    {
        string? bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderBy(b => b, StringComparer.Ordinal).LastOrDefault()
            : null;
        if (bin == null) return null;
        string dir = Path.Combine(Path.GetTempPath(), "orvane-faults-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (Environment.IsPrivilegedProcess) Run("chown", "postgres", dir);
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var cluster = new PostgresCluster(bin, dir, port);
        cluster.AsOwner("initdb", "-D", Path.Combine(dir, "data"), "-U", "tavrin", "--auth=trust", "-E", "UTF8");
        cluster.Start();
        return cluster;
    }

    public void Start() =>
        AsOwner("pg_ctl", "-D", Path.Combine(dir, "data"), "-l", Path.Combine(dir, "server.log"), "-w",
            "-o", $"-p {port} -k {dir} -c listen_addresses=127.0.0.1", "start");

    /// <summary>kill -9 of the postmaster; its backends notice and end, and the next start recovers from the log.</summary>
    public void Kill()
    {
        string pidFile = Path.Combine(dir, "data", "postmaster.pid");
        if (!File.Exists(pidFile)) return;
        string pid = File.ReadLines(pidFile).First().Trim();
        Run("kill", "-9", pid);
        for (int i = 0; i < 100 && IsRunning(pid); i++) Thread.Sleep(50);
    }

    /// <summary>Alive and not a zombie waiting to be reaped (the container's first process may never reap it).</summary>
    private static bool IsRunning(string pid)
    {
        try { return File.ReadAllText("/proc/" + pid + "/stat").Split(')').Last().TrimStart().FirstOrDefault() is not ('Z' or 'X' or default(char)); }
        catch (IOException) { return false; }
    }

    /// <summary>Starts again after a kill; the old backends may hold the shared memory for a moment, so it tries for a while.</summary>
    public void Restart()
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                Start();
                return;
            }
            catch (InvalidOperationException) when (attempt < 40)
            {
                Thread.Sleep(250);
            }
        }
    }

    public void Dispose()
    {
        try { AsOwner("pg_ctl", "-D", Path.Combine(dir, "data"), "-m", "immediate", "stop"); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private void AsOwner(string tool, params string[] args)
    {
        string exe = Path.Combine(bin, tool);
        if (Environment.IsPrivilegedProcess) Run("runuser", ["-u", "postgres", "--", exe, .. args]);
        else Run(exe, args);
    }

    private static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(file + " " + string.Join(' ', args) + " failed: " + output);
    }
}
