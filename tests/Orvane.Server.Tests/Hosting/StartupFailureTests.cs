/*
 * Runs the built server as a separate process, since the exit code and console output can only be
 * seen from outside. Each case prepares an obstacle (a busy port, a database path below a regular
 * file, or a PostgreSQL port with no listener), passes matching arguments to Run, and checks the
 * exit code and the single line printed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvane.Server.Tests.Hosting;

/// <summary>The stand-alone server that cannot start says why in one line, names the option to change and exits with 1.</summary>
public class StartupFailureTests
{
    [SkippableTheory]
    [InlineData("port in use", "--port")]
    [InlineData("database under a file", "--db")]
    [InlineData("PostgreSQL unreachable", "--postgres")]
    public void A_server_that_cannot_start_prints_one_line_naming_the_option_and_exits_with_1(string problem, string option)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX paths");
        string dir = Path.Combine(Path.GetTempPath(), "orvane-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Held until the test method ends, so the port is still taken while the child process
        // tries to bind it.
        using var occupied = new TcpListener(IPAddress.Loopback, 0);
        occupied.Start();
        int busyPort = ((IPEndPoint)occupied.LocalEndpoint).Port;
        string aFile = Path.Combine(dir, "a-file");
        File.WriteAllText(aFile, "not a folder");
        // Each case breaks one thing only; the others use port 0 or a usable path, so the option
        // named in the output must be the one at fault.
        string[] args = problem switch
        {
            "port in use" => ["--port", busyPort.ToString(), "--db", Path.Combine(dir, "server.db"), "--no-seed"],
            "database under a file" => ["--port", "0", "--db", Path.Combine(aFile, "server.db")],
            // A port just given back: nothing listens there, so PostgreSQL is refused at once.
            "PostgreSQL unreachable" => ["--port", "0", "--db", Path.Combine(dir, "server.db"), "--postgres",
                "Host=127.0.0.1;Port=" + ClosedPort() + ";Username=nobody;Password=not-to-be-printed;Timeout=5"],
            _ => throw new ArgumentException(problem),
        };
        try
        {
            var (exit, stdout, stderr) = Run(args);
            Assert.True(exit == 1, $"exit {exit}\n{stdout}\n{stderr}");
            // Both streams are joined, so the one-line rule covers standard output and standard
            // error together; a stack trace on either would fail it.
            var lines = (stdout + "\n" + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            string line = Assert.Single(lines);
            Assert.StartsWith("[Orvane] ", line);
            Assert.Contains(option, line);
            // The password is part of the connection string, so this catches a message that echoes
            // the string whole.
            Assert.DoesNotContain("not-to-be-printed", line);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The port number is read before the using disposes the listener, so the caller receives a
    /// port that was free a moment ago.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static (int Exit, string Stdout, string Stderr) Run(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orvane.Server.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // Nothing from the environment of the test run chooses another storage or port.
        foreach (var name in new[] { "ORVANE_PORT", "ORVANE_DB", "ORVANE_POSTGRES" }) start.Environment.Remove(name);
        using var server = Process.Start(start)!;
        // Both reads start before the wait; otherwise a child that fills one pipe would block and
        // never exit.
        var stdout = server.StandardOutput.ReadToEndAsync();
        var stderr = server.StandardError.ReadToEndAsync();
        if (!server.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The process must be killed first, because the pending reads finish only once its
            // ends of the pipes close.
            server.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("the server kept running:\n" + stdout.Result + stderr.Result);
        }
        return (server.ExitCode, stdout.Result, stderr.Result);
    }
}
