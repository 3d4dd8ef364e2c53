using System.Globalization;
using System.Text;
using System.Threading.Channels;
using Npgsql;

namespace Orvane.Server.Storage.Ranking;

/// <summary>
/// Keeps the ranks of several servers on one PostgreSQL in step: each server tells the others the best scores it
/// committed on a notification channel of its schema, and applies what the others tell it.
/// </summary>
/// <remarks>
/// The notice is sent after the report's commit, in batches, on a connection of its own that does not wait for the
/// disk: PostgreSQL lets only one transaction that notifies commit at a time, holding the others until its commit
/// has reached the disk, so a NOTIFY inside each report's transaction would hold every report to the disk's pace.
/// What a notice could lose (a server that dies between its commit and its notice, a listening connection that broke)
/// is mended by reading the boards again from storage: at once after the listener reconnects, and every
/// <see cref="RefreshPeriod"/> once another server has been heard from.
/// </remarks>
public sealed class PostgresRankFeed : IAsyncDisposable
{
    /// <summary>PostgreSQL's limit on a notification's payload is 8000 bytes; a batch stays under it.</summary>
    private const int MaxPayloadBytes = 7800;
    public static readonly TimeSpan RefreshPeriod = TimeSpan.FromMinutes(5);

    private readonly string connectionString;
    private readonly string channel;
    private readonly RankIndex index;
    private readonly string instance = Guid.NewGuid().ToString("N");
    private readonly Channel<string> outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object startGate = new();
    private Task? listener, refresher;
    private volatile Task? sender;
    private volatile bool othersHeard;

    public PostgresRankFeed(string connectionString, string? schema, RankIndex index)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString)
        {
            // Connections of their own, never handed back to a pool with a LISTEN on them; the keep-alive finds a
            // listener whose server went away.
            Pooling = false,
            KeepAlive = 15,
        };
        this.connectionString = builder.ConnectionString;
        channel = ChannelOf(schema);
        this.index = index;
    }

    /// <summary>Notices on one database reach every schema's listeners: each installation has its channel.</summary>
    public static string ChannelOf(string? schema) =>
        schema == null ? "orvane_ranks" : schema.Length <= 48 ? "orvane_ranks_" + schema
            : "orvane_ranks_" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(schema)))[..32];

    /// <summary>
    /// Starts listening (once); answers when the LISTEN is in place, so no later commit goes unheard. While the
    /// database cannot be reached it keeps trying, and this fails with a time-out (answered as "unavailable").
    /// </summary>
    public Task StartAsync(CancellationToken cancel)
    {
        lock (startGate)
        {
            if (listener == null && !stop.IsCancellationRequested)
            {
                listener = Task.Run(ListenAsync);
                refresher = Task.Run(RefreshAsync);
            }
        }
        return listening.Task.IsCompleted ? listening.Task : listening.Task.WaitAsync(TimeSpan.FromSeconds(10), cancel);
    }

    /// <summary>Tells the other servers of a committed best score (soon, in a batch).</summary>
    public void Published(string board, string section, string playerId, double score, long at)
    {
        // Every server tells, also one that reads no ranks itself: the others may hold the board.
        if (sender == null) lock (startGate) sender ??= Task.Run(SendAsync);
        var line = new StringBuilder();
        Field(line, board); Field(line, section); Field(line, playerId);
        line.Append(score.ToString("R", CultureInfo.InvariantCulture)).Append(' ').Append(at.ToString(CultureInfo.InvariantCulture)).Append('\n');
        outgoing.Writer.TryWrite(line.ToString());
    }

    private static void Field(StringBuilder line, string text) => line.Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(':').Append(text);

    private async Task SendAsync()
    {
        var batch = new StringBuilder();
        string? carried = null;
        NpgsqlConnection? conn = null;
        try
        {
            while (true)
            {
                string first = carried ?? await outgoing.Reader.ReadAsync(stop.Token);
                carried = null;
                batch.Clear().Append(instance).Append('\n').Append(first);
                int bytes = Encoding.UTF8.GetByteCount(batch.ToString());
                if (bytes > MaxPayloadBytes) continue; // one entry past the limit: the others find it on their next refresh
                while (outgoing.Reader.TryRead(out var next))
                {
                    int more = Encoding.UTF8.GetByteCount(next);
                    if (bytes + more > MaxPayloadBytes) { carried = next; break; }
                    batch.Append(next);
                    bytes += more;
                }
                for (int attempt = 0; ; attempt++)
                {
                    try
                    {
                        if (conn == null)
                        {
                            conn = new NpgsqlConnection(connectionString);
                            await conn.OpenAsync(stop.Token);
                            // The scores are durable already; the notice need not wait for the disk.
                            await using var set = new NpgsqlCommand("SET synchronous_commit = off", conn);
                            await set.ExecuteNonQueryAsync(stop.Token);
                        }
                        await using var cmd = new NpgsqlCommand("SELECT pg_notify(@c, @p)", conn);
                        cmd.Parameters.AddWithValue("c", channel);
                        cmd.Parameters.AddWithValue("p", batch.ToString());
                        await cmd.ExecuteNonQueryAsync(stop.Token);
                        break;
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        if (conn != null) await conn.DisposeAsync();
                        conn = null;
                        // Given up after a few tries: the other servers mend it on their next refresh.
                        if (attempt >= 3) break;
                        await Task.Delay(TimeSpan.FromMilliseconds(200 << attempt), stop.Token);
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (ChannelClosedException) { }
        finally
        {
            if (conn != null) await conn.DisposeAsync();
        }
    }

    private async Task ListenAsync()
    {
        bool first = true;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var conn = new NpgsqlConnection(connectionString);
                await conn.OpenAsync(stop.Token);
                conn.Notification += (_, e) => Received(e.Payload);
                await using (var cmd = new NpgsqlCommand("LISTEN \"" + channel + "\"", conn)) await cmd.ExecuteNonQueryAsync(stop.Token);
                // Notices were not heard while the listener was away: read the boards again.
                if (!first) _ = index.RefreshAllAsync();
                first = false;
                listening.TrySetResult();
                while (true) await conn.WaitAsync(stop.Token);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
            catch (Exception)
            {
                try { await Task.Delay(TimeSpan.FromSeconds(1), stop.Token); } catch (OperationCanceledException) { }
            }
        }
    }

    private async Task RefreshAsync()
    {
        try
        {
            while (true)
            {
                await Task.Delay(RefreshPeriod, stop.Token);
                if (!othersHeard) continue;
                othersHeard = false;
                await index.RefreshAllAsync();
            }
        }
        catch (OperationCanceledException) { }
    }

    private void Received(string payload)
    {
        int nl = payload.IndexOf('\n');
        if (nl < 0 || payload.AsSpan(0, nl).SequenceEqual(instance)) return; // our own: applied at commit
        othersHeard = true;
        int at = nl + 1;
        try
        {
            while (at < payload.Length)
            {
                string board = Take(payload, ref at), section = Take(payload, ref at), player = Take(payload, ref at);
                int space = payload.IndexOf(' ', at), end = payload.IndexOf('\n', at);
                double score = double.Parse(payload.AsSpan(at, space - at), NumberStyles.Float, CultureInfo.InvariantCulture);
                long when = long.Parse(payload.AsSpan(space + 1, end - space - 1), NumberStyles.Integer, CultureInfo.InvariantCulture);
                at = end + 1;
                index.Apply(board, section, player, score, when);
            }
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException or OverflowException)
        {
            // Not a notice of ours (someone else on the channel): ignored.
        }
    }

    private static string Take(string payload, ref int at)
    {
        int colon = payload.IndexOf(':', at);
        int length = int.Parse(payload.AsSpan(at, colon - at), NumberStyles.None, CultureInfo.InvariantCulture);
        string text = payload.Substring(colon + 1, length);
        at = colon + 1 + length;
        return text;
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        outgoing.Writer.TryComplete();
        foreach (var task in new[] { listener, sender, refresher })
            if (task != null) try { await task; } catch (Exception) { }
        stop.Dispose();
    }
}
