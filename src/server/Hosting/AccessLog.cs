using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;

namespace Orvane.Server.Hosting;

/// <summary>
/// One line per answered request: time, method, route template (never the address itself, which holds ids), status,
/// milliseconds and the client's address. The server answers tens of thousands of calls a second, so a request only
/// queues a small record; a thread of its own formats the lines and writes them in batches, every 50 ms. Should the
/// output fall so far behind that 65,536 lines wait, further lines are dropped and counted, rather than held in memory
/// or making requests wait; the count is written once the output catches up.
/// </summary>
public sealed class AccessLog : IAsyncDisposable
{
    public const string Category = "Orvane.Server.Access";
    private const int MaxWaiting = 65_536;
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(50);

    private readonly TextWriter output;
    private readonly LogFormat format;
    private readonly ConcurrentQueue<Entry> waiting = new();
    private readonly StringBuilder text = new(16 * 1024);
    private readonly ManualResetEventSlim stopping = new();
    private readonly Thread writer;
    private int count;
    private long dropped;

    private readonly record struct Entry(DateTime At, string Method, string Route, int Status, TimeSpan Elapsed, IPAddress? Client);

    public AccessLog(TextWriter output, LogFormat format) : this(output, format, ownThread: true)
    {
    }

    /// <param name="ownThread">False only to measure: the lines are then written by <see cref="Flush"/> when called.</param>
    internal AccessLog(TextWriter output, LogFormat format, bool ownThread)
    {
        this.output = output;
        this.format = format;
        writer = new Thread(WriteRegularly) { IsBackground = true, Name = "Orvane access log" };
        if (ownThread) writer.Start();
    }

    /// <summary>Notes one answered request (on the request's thread: no formatting, no writing).</summary>
    public void Add(HttpContext http, long startTimestamp, int status)
    {
        if (Interlocked.Increment(ref count) > MaxWaiting)
        {
            Interlocked.Decrement(ref count);
            Interlocked.Increment(ref dropped);
            return;
        }
        waiting.Enqueue(new Entry(DateTime.UtcNow, http.Request.Method, RouteOf(http), status,
            Stopwatch.GetElapsedTime(startTimestamp), http.Connection.RemoteIpAddress));
    }

    /// <summary>The route template, such as "/api/v1/client/leaderboards/{leaderboardId}/find_opponent".</summary>
    public static string RouteOf(HttpContext http) =>
        http.GetEndpoint() is RouteEndpoint { RoutePattern.RawText: { } raw } ? (raw.StartsWith('/') ? raw : "/" + raw) : "unmatched";

    private void WriteRegularly()
    {
        while (!stopping.Wait(Interval)) Flush();
        Flush();
    }

    /// <summary>Writes what waits; only the writer thread calls it (and the stop, after that thread ended).</summary>
    internal void Flush()
    {
        try
        {
            while (waiting.TryDequeue(out var entry))
            {
                Interlocked.Decrement(ref count);
                Format(entry);
                if (text.Length >= 12 * 1024) Write();
            }
            long lost = Interlocked.Exchange(ref dropped, 0);
            if (lost > 0) FormatDropped(lost);
            if (text.Length > 0) Write();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The output is gone (a closed pipe): the lines have nowhere to go.
            text.Clear();
        }
    }

    private void Write()
    {
        output.Write(text);
        output.Flush();
        text.Clear();
    }

    private void Format(in Entry e)
    {
        var inv = CultureInfo.InvariantCulture;
        double ms = e.Elapsed.TotalMilliseconds;
        if (format == LogFormat.Json)
        {
            text.Append("{\"Timestamp\":\"").Append(e.At.ToString(ServerLog.TimestampFormat, inv))
                .Append("\",\"EventId\":0,\"LogLevel\":\"Information\",\"Category\":\"").Append(Category).Append("\",\"Message\":\"");
            Json(e.Method).Append(' ');
            Json(e.Route).Append(' ').Append(e.Status).Append(' ').Append(ms.ToString("0.00", inv)).Append(" ms\",\"State\":{\"Method\":\"");
            Json(e.Method).Append("\",\"Route\":\"");
            Json(e.Route).Append("\",\"Status\":").Append(e.Status).Append(",\"Milliseconds\":").Append(ms.ToString("0.00", inv))
                .Append(",\"Client\":\"").Append(e.Client?.ToString()).Append("\"}}\n");
        }
        else
        {
            text.Append(e.At.ToString(ServerLog.TimestampFormat, inv)).Append(" access: ").Append(e.Method).Append(' ').Append(e.Route)
                .Append(' ').Append(e.Status).Append(' ').Append(ms.ToString("0.00", inv)).Append(" ms ").Append(e.Client?.ToString() ?? "-").Append('\n');
        }
    }

    private void FormatDropped(long lost)
    {
        string at = DateTime.UtcNow.ToString(ServerLog.TimestampFormat, CultureInfo.InvariantCulture);
        string message = "[Orvane] " + lost + " access lines were dropped: the log output fell behind.";
        if (format == LogFormat.Json)
            text.Append("{\"Timestamp\":\"").Append(at).Append("\",\"EventId\":0,\"LogLevel\":\"Warning\",\"Category\":\"").Append(Category)
                .Append("\",\"Message\":\"").Append(message).Append("\"}\n");
        else
            text.Append(at).Append(" warn: ").Append(Category).Append(' ').Append(message).Append('\n');
    }

    /// <summary>A JSON string's content. Methods are HTTP tokens and routes are the server's own, but neither is trusted here.</summary>
    private StringBuilder Json(string value)
    {
        foreach (char c in value)
        {
            if (c == '"' || c == '\\') text.Append('\\').Append(c);
            else if (c < ' ') text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        return text;
    }

    public ValueTask DisposeAsync()
    {
        stopping.Set();
        if (writer.IsAlive) writer.Join();
        stopping.Dispose();
        return ValueTask.CompletedTask;
    }
}
