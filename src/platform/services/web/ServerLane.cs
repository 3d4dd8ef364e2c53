using System.Diagnostics;

namespace Valto;

/// <summary>
/// The requests to one server (scheme, host and port). The shared client opens at most
/// <see cref="ValtoWebRequest.MaxConnectionsPerServer"/> connections to it; only a few more requests than that are
/// handed to the client at a time, and the rest wait here in the order they were sent, holding nothing but the
/// request. A burst of thousands of calls would otherwise keep a message, a cancellation timer and the client's
/// bookkeeping alive for each of them for the whole burst, which makes every garbage collection meanwhile slow.
/// </summary>
sealed class ServerLane
{
    /// <summary>Requests in the client at once: enough to keep every connection busy between two replies.</summary>
    internal const int InClientAtOnce = 2 * ValtoWebRequest.MaxConnectionsPerServer;

    static readonly Dictionary<(string Scheme, string Host, int Port), ServerLane> lanes = new();
    // Looks for requests whose time-out passes while they wait; armed only while some wait.
    static readonly Timer sweeper = new(_ => Sweep(), null, Timeout.Infinite, Timeout.Infinite);
    static bool sweeping;
    internal static TimeSpan SweepInterval = TimeSpan.FromMilliseconds(50);

    readonly Queue<ValtoWebRequest> waiting = new();
    int inClient;

    /// <summary>The lane that served the last address looked up, and that address's "scheme://host:port".</summary>
    sealed record KnownLane(string Prefix, ServerLane Lane);
    static volatile KnownLane? lastLane;

    /// <summary>
    /// The lane of the address's server, or null when it is no absolute address. Calls go to one server over and
    /// over: an address that starts with the last one's "scheme://host:port" and then a path is that server's
    /// without parsing it (a parsed address would otherwise be kept by every waiting request).
    /// </summary>
    internal static ServerLane? For(string url)
    {
        var known = lastLane;
        if (known != null && url.StartsWith(known.Prefix, StringComparison.Ordinal)
            && (url.Length == known.Prefix.Length || url[known.Prefix.Length] is '/' or '?' or '#'))
            return known.Lane;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        var lane = Of(uri);
        lastLane = new KnownLane(uri.GetLeftPart(UriPartial.Authority), lane);
        return lane;
    }

    /// <summary>The lane of the address's server.</summary>
    internal static ServerLane Of(Uri uri)
    {
        var key = (uri.Scheme, uri.IdnHost, uri.Port);
        lock (lanes)
        {
            if (!lanes.TryGetValue(key, out var lane)) lanes[key] = lane = new ServerLane();
            return lane;
        }
    }

    /// <summary>True when the request may go to the client now; otherwise it waits its turn.</summary>
    internal bool Enter(ValtoWebRequest request)
    {
        lock (waiting)
        {
            if (inClient < InClientAtOnce)
            {
                inClient++;
                return true;
            }
            waiting.Enqueue(request);
        }
        ArmSweeper();
        return false;
    }

    /// <summary>A request left the client: the next one still waiting takes its place (returned), if any.</summary>
    internal ValtoWebRequest? Leave()
    {
        lock (waiting)
        {
            while (waiting.TryDequeue(out var next))
            {
                if (next.TryClaim()) return next;
            }
            inClient--;
            return null;
        }
    }

    /// <summary>Requests waiting (for tests).</summary>
    internal int WaitingCount
    {
        get { lock (waiting) return waiting.Count; }
    }

    static void ArmSweeper()
    {
        lock (lanes)
        {
            if (sweeping) return;
            sweeping = true;
            sweeper.Change(SweepInterval, Timeout.InfiniteTimeSpan);
        }
    }

    static void Sweep()
    {
        ServerLane[] all;
        lock (lanes) all = lanes.Values.ToArray();
        var anyWaiting = false;
        var now = Stopwatch.GetTimestamp();
        foreach (var lane in all)
        {
            lock (lane.waiting)
            {
                foreach (var request in lane.waiting) request.EndIfLate(now);
                anyWaiting |= lane.waiting.Count > 0;
            }
        }
        lock (lanes)
        {
            sweeping = anyWaiting;
            if (anyWaiting) sweeper.Change(SweepInterval, Timeout.InfiniteTimeSpan);
        }
    }
}
