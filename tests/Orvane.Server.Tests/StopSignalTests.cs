/*
 * Starts the server as a child process, waits for its listening line, sends it a signal with the
 * kill command and checks for exit code 0 and a stopping message. The same steps run for SIGTERM
 * and SIGINT, and are skipped where the signal could not work. Whatever happens, the child is
 * ended and its directory removed.
 */
using System.Diagnostics;

namespace Orvane.Server.Tests;

/// <summary>The stand-alone server ends cleanly when it is told to, as a terminal or a service manager does.</summary>
public class StopSignalTests
{
    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void Stand_alone_server_stops_cleanly_on_a_stop_signal(string signal)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        // A process started with SIGINT ignored (a background job) passes that on, and .NET then leaves it ignored.
        Skip.If(signal == "INT" && InterruptIgnored(), "SIGINT is ignored in this process, so the server would inherit that");
        string dir = Path.Combine(Path.GetTempPath(), "orvane-signal-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Orvane.Server.dll"), "--port", "0", "--db", Path.Combine(dir, "server.db"), "--no-seed" })
            start.ArgumentList.Add(arg);
        using var server = Process.Start(start)!;
        var lines = new List<string>();
        // The callback runs on another thread, so the list is locked here and in Output().
        server.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        server.BeginOutputReadLine();
        // Has no handler; reading alone keeps a full error pipe from blocking the server.
        server.BeginErrorReadLine();
        try
        {
            string Output() { lock (lines) return string.Join('\n', lines); }
            // The wait ends at the listening line, at an early exit or after 60 seconds; the
            // assertion after it tells the first case from the other two.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!Output().Contains("[Orvane] Server listening on") && !server.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.True(Output().Contains("[Orvane] Server listening on"), "the server did not start:\n" + Output());

            // Waits for the kill command only, which returns once the signal is sent, not once the
            // server has ended.
            using (var kill = Process.Start("kill", new[] { "-" + signal, server.Id.ToString() })) kill.WaitForExit();

            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(20)), $"the server kept running after SIG{signal}:\n{Output()}");
            // The overload with a timeout can return before the last output callbacks have run.
            // This one waits for them, so the stopping line cannot be missed below.
            server.WaitForExit();
            Assert.Equal(0, server.ExitCode);
            Assert.Contains("[Orvane] Server stopping", Output());
        }
        finally
        {
            // Still running only if an assertion failed or something threw above.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// SigIgn is a hexadecimal mask in which signal n has bit n - 1. SIGINT is 2, so its bit is
    /// 0x2: a mask ending in 2 or 3 means ignored, one ending in 1 does not. Without /proc the
    /// answer is false and the test runs.
    /// </summary>
    private static bool InterruptIgnored()
    {
        if (!File.Exists("/proc/self/status")) return false;
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0x2) != 0;
    }
}
