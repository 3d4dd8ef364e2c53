/*
 * Checks that scores survive when the reporting process dies between sending them and hearing
 * back. The test writes a preferences file with three cached scores, starts a separate reporter
 * program that adds a fourth, and lets it send all four to a backend that never replies. It then
 * kills the process and compares the scores and ids left in the file with those the backend
 * received. A real process is needed because the kill must leave no chance for cleanup code to
 * run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Orvane.Api.Tests.Operations;
using Valto;

namespace Orvane.Api.Tests.Integration;

/// <summary>A reporting program is killed while its scores are on their way: what it stored must hold every one.</summary>
public sealed class ScoreFlushKillTests
{
    /// <summary>
    /// Applies to each wait separately, not to the test as a whole.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_game_killed_while_its_flush_awaits_the_replies_keeps_every_score()
    {
        var data = Directory.CreateTempSubdirectory("orvane-flush-kill");
        try
        {
            var cachedIds = new[] { Guid.NewGuid().ToString("D"), Guid.NewGuid().ToString("D"), Guid.NewGuid().ToString("D") };
            // The index starts at 0, so the three entries score 10, 20 and 30; the reporter's own
            // score of 40 makes the fourth. Entries are joined without a separator.
            var stored = string.Concat(cachedIds.Select((id, i) => ScoreCache.FormatEntry(10 * (i + 1), "Tavrin.bestScores", id)));
            WritePreferences(data.FullName, new() { ["token"] = ApiTestContext.AnonymousToken, ["cachedScores"] = stored });

            // The backend comes first because the reporter needs its port. Disposal runs in
            // reverse: the reporter is gone before the backend closes, and both before the
            // directory is deleted.
            using var backend = new SilentBackend();
            using var reporter = StartReporter(data.FullName, backend.ApiBase, "40");
            // Mid-flush: all four reports have reached the backend, and none has an answer.
            Assert.True(backend.WaitForRequests(4, Patience), "the reporter sent " + backend.Bodies.Count + " of 4 reports; it said: " + reporter.Said());
            reporter.Process.Kill(entireProcessTree: true);
            // The file is read only after the process has ended, so nothing can still be writing
            // to it.
            Assert.True(reporter.Process.WaitForExit(Patience));

            var kept = ScoreCache.Parse(ReadPreferences(data.FullName)["cachedScores"]);
            // The order counts too: the cached scores keep their places and the new one comes
            // last.
            Assert.Equal(new double[] { 10, 20, 30, 40 }, kept.Select(e => e.Score));
            Assert.Equal(cachedIds, kept.Take(3).Select(e => e.Id));
            // Each stored id is the one its report carried, so sending them again cannot count twice.
            var sentIds = backend.Bodies.Select(b => JsonDocument.Parse(b).RootElement.GetProperty("id").GetString()).Order();
            // Both sides are sorted because reports may arrive in a different order from the
            // stored one.
            Assert.Equal(sentIds, kept.Select(e => e.Id).Order());
        }
        finally
        {
            // A file still in use must not fail the test or hide its real result.
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static void WritePreferences(string directory, Dictionary<string, string> values) =>
        File.WriteAllText(Path.Combine(directory, PreferenceStore.FileName), JsonSerializer.Serialize(values));

    private static Dictionary<string, string> ReadPreferences(string directory) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(directory, PreferenceStore.FileName)))!;

    private static Reporter StartReporter(string dataDirectory, string apiBase, string score)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orvane.ScoreReporter.dll"));
        // The reporter takes its arguments by position: data directory, API base, score.
        start.ArgumentList.Add(dataDirectory);
        start.ArgumentList.Add(apiBase);
        start.ArgumentList.Add(score);
        return new Reporter(Process.Start(start) ?? throw new InvalidOperationException("the reporter did not start"));
    }

    private sealed class Reporter : IDisposable
    {
        private readonly ConcurrentQueue<string> lines = new();
        public readonly Process Process;

        public Reporter(Process process)
        {
            Process = process;
            // Handlers are attached before reading begins, so no line is missed. They run on other
            // threads, hence the concurrent queue, and null data marks the end of a stream.
            // Reading both streams also keeps the reporter from blocking on a full pipe.
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Said() => string.Join(" / ", lines);

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    /// <summary>A loopback HTTP endpoint that reads every request and never answers, like a backend that hangs.</summary>
    private sealed class SilentBackend : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free one; ApiBase reads the real number, which exists once
        /// the constructor has started the listener.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Keeps accepted connections open until disposal, so the reporter goes on waiting instead
        /// of seeing a closed connection.
        /// </summary>
        private readonly ConcurrentBag<TcpClient> held = new();
        public readonly ConcurrentQueue<string> Bodies = new();

        public SilentBackend()
        {
            listener.Start();
            _ = Task.Run(AcceptAll);
        }

        public string ApiBase => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/api/v1";

        public bool WaitForRequests(int count, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (Bodies.Count < count)
            {
                if (clock.Elapsed > timeout) return false;
                Thread.Sleep(10);
            }
            return true;
        }

        private async Task AcceptAll()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
                held.Add(client);
                // Each connection is read by its own task, since one that stays open would
                // otherwise hold up the next.
                _ = Task.Run(() => ReadRequests(client));
            }
        }

        private async Task ReadRequests(TcpClient client)
        {
            try
            {
                var stream = client.GetStream();
                var buffer = new List<byte>();
                var chunk = new byte[4096];
                while (true)
                {
                    var read = await stream.ReadAsync(chunk, stop.Token);
                    if (read == 0) return;
                    buffer.AddRange(chunk.AsSpan(0, read).ToArray());
                    var text = Encoding.UTF8.GetString(buffer.ToArray());
                    var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                    // A request may arrive in pieces, so the bytes pile up until the blank line
                    // after the headers is there, and then until the whole body is.
                    if (end < 0) continue;
                    var length = ContentLength(text[..end]);
                    // Positions in the text count characters while the buffer counts bytes, so the
                    // header size is measured again in bytes. With 124 header bytes and a length
                    // of 90, the request is complete at 214 bytes; those are then removed, so the
                    // connection can carry another.
                    var headerBytes = Encoding.UTF8.GetByteCount(text[..(end + 4)]);
                    if (buffer.Count < headerBytes + length) continue;
                    Bodies.Enqueue(Encoding.UTF8.GetString(buffer.GetRange(headerBytes, length).ToArray()));
                    buffer.RemoveRange(0, headerBytes + length);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
        }

        private static int ContentLength(string head)
        {
            foreach (var line in head.Split("\r\n"))
            {
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) return int.Parse(line["Content-Length:".Length..].Trim());
            }
            // Without the header the body is taken as empty.
            return 0;
        }

        public void Dispose()
        {
            // Cancelling first ends the pending accept and reads, whose exceptions are swallowed
            // where they occur.
            stop.Cancel();
            listener.Stop();
            foreach (var client in held) client.Dispose();
            stop.Dispose();
        }
    }
}
