using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Orvane.ServerLoad;

/// <summary>
/// Fills a migrated, empty database with a board of computer players in bulk: COPY on PostgreSQL, one transaction
/// of prepared inserts on SQLite (the storage's own seed inserts one player at a time, several statements each,
/// which took over 5 minutes for a million). Ids are made in ascending order, as 32 hex digits like the storage's
/// own, so every primary key is appended to, not inserted into.
/// </summary>
public sealed class BoardSeeder(int players, long scoreMax, int ties)
{
    /// <summary>Share of the board seeded in tie groups when <c>--ties</c> is given.</summary>
    public const double TiedShare = 0.2;

    public string Describe() =>
        $"scores 0-{scoreMax:N0}" + (ties > 1 ? $", {TiedShare:P0} of the players in tie groups of {ties:N0} (one score each)" : ", no tie groups");

    /// <summary>Player i's id: a random prefix of this run, then i, so ids ascend with i.</summary>
    public string Id(int i) => prefix + i.ToString("x16");

    private readonly string prefix = Random.Shared.NextInt64(1L << 60, long.MaxValue).ToString("x16");

    /// <summary>
    /// Player i's seeded score and time. Players are numbered in rank order (best first, and among equal scores the one
    /// who reached it first), so the rank index is appended to as well: in random order a 10-million-player seed spent
    /// most of its time placing index entries (130 s on SQLite).
    /// </summary>
    public (double Score, long At) Entry(int i) => (ranked.Value[i], 1_700_000_000_000 + i / 100); // a hundred players a millisecond: ties on time too

    private readonly Lazy<double[]> ranked = new(() =>
    {
        var scores = new double[players];
        int tied = ties > 1 ? (int)(players * TiedShare) : 0;
        for (int i = 0; i < players; i++)
            // Tie group g holds one score, drawn for the group; the others draw their own.
            scores[i] = i < tied ? Mix((long)(i / ties) * 2 + 1) % (ulong)(scoreMax + 1) : Mix((ulong)i * 2 + 7_777_777) % (ulong)(scoreMax + 1);
        Array.Sort(scores);
        Array.Reverse(scores);
        return scores;
    });

    private static ulong Mix(long x) => Mix((ulong)x);

    private static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EB;
        return x ^ (x >> 31);
    }

    public async Task<TimeSpan> SqliteAsync(string path, string board)
    {
        var clock = Stopwatch.StartNew();
        await using var conn = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        await conn.OpenAsync();
        // The seed is the bench's set-up, not a write to keep: no syncs, a cache that holds the rank index.
        await Exec(conn, "PRAGMA synchronous=OFF; PRAGMA cache_size=-4000000");
        await using (var tx = conn.BeginTransaction())
        {
            await using var player = conn.CreateCommand();
            player.Transaction = tx;
            player.CommandText = "INSERT INTO players (id, nickname, anonymous, is_computer, bundle_id, device_id, avatar, created_at, last_seen_at) " +
                                 "VALUES ($id, $nick, 0, 1, NULL, NULL, NULL, $at, $at)";
            var pid = player.Parameters.Add("$id", SqliteType.Text);
            var pnick = player.Parameters.Add("$nick", SqliteType.Text);
            var pat = player.Parameters.Add("$at", SqliteType.Integer);
            player.Prepare();
            await using var score = conn.CreateCommand();
            score.Transaction = tx;
            score.CommandText = "INSERT INTO scores (board, section, player_id, score, achieved_at) VALUES ($b, '', $id, $score, $at)";
            score.Parameters.AddWithValue("$b", board);
            var sid = score.Parameters.Add("$id", SqliteType.Text);
            var sscore = score.Parameters.Add("$score", SqliteType.Real);
            var sat = score.Parameters.Add("$at", SqliteType.Integer);
            score.Prepare();
            for (int i = 0; i < players; i++)
            {
                string id = Id(i);
                var (value, at) = Entry(i);
                pid.Value = id; pnick.Value = "Load " + i; pat.Value = at;
                player.ExecuteNonQuery();
                sid.Value = id; sscore.Value = value; sat.Value = at;
                score.ExecuteNonQuery();
            }
            await using var counts = conn.CreateCommand();
            counts.Transaction = tx;
            counts.CommandText = "INSERT INTO score_counts (board, section, score, n) SELECT board, section, score, COUNT(*) FROM scores " +
                                 "WHERE board = $b AND section = '' GROUP BY board, section, score";
            counts.Parameters.AddWithValue("$b", board);
            counts.ExecuteNonQuery();
            tx.Commit();
        }
        await Exec(conn, "PRAGMA wal_checkpoint(TRUNCATE)");
        return clock.Elapsed;
    }

    public async Task<TimeSpan> PostgresAsync(string connectionString, string schema, string board)
    {
        var clock = Stopwatch.StartNew();
        await using var conn = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema, CommandTimeout = 600 }.ConnectionString);
        await conn.OpenAsync();
        // The rows are made right here and every player exists: the per-row foreign-key checks are left out of the copy.
        await Exec(conn, "SET session_replication_role = replica; SET synchronous_commit = off; SET maintenance_work_mem = '1GB'");
        await using (var copy = await conn.BeginBinaryImportAsync(
                         "COPY players (id, nickname, anonymous, is_computer, created_at, last_seen_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < players; i++)
            {
                long at = Entry(i).At;
                await copy.StartRowAsync();
                await copy.WriteAsync(Id(i), NpgsqlDbType.Text);
                await copy.WriteAsync("Load " + i, NpgsqlDbType.Text);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
                await copy.WriteAsync(1L, NpgsqlDbType.Bigint);
                await copy.WriteAsync(at, NpgsqlDbType.Bigint);
                await copy.WriteAsync(at, NpgsqlDbType.Bigint);
            }
            await copy.CompleteAsync();
        }
        await using (var copy = await conn.BeginBinaryImportAsync(
                         "COPY scores (board, section, player_id, score, achieved_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < players; i++)
            {
                var (value, at) = Entry(i);
                await copy.StartRowAsync();
                await copy.WriteAsync(board, NpgsqlDbType.Text);
                await copy.WriteAsync("", NpgsqlDbType.Text);
                await copy.WriteAsync(Id(i), NpgsqlDbType.Text);
                await copy.WriteAsync(value, NpgsqlDbType.Double);
                await copy.WriteAsync(at, NpgsqlDbType.Bigint);
            }
            await copy.CompleteAsync();
        }
        await Exec(conn, "INSERT INTO score_counts (board, section, score, n) SELECT board, section, score, COUNT(*) FROM scores " +
                         "WHERE board = '" + board.Replace("'", "''") + "' AND section = '' GROUP BY board, section, score");
        await Exec(conn, "SET session_replication_role = DEFAULT");
        // Fresh rows are not yet all-visible: vacuumed at once, as the storage's own seed does.
        await Exec(conn, "VACUUM (ANALYZE) players, scores, score_counts");
        return clock.Elapsed;
    }

    private static async Task Exec(System.Data.Common.DbConnection conn, string sql)
    {
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.CommandTimeout = 600;
        await cmd.ExecuteNonQueryAsync();
    }
}
