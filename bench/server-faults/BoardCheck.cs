/*
 * Loads stored reports, board and score counts from SQLite or PostgreSQL through one shared
 * reader, then compares them in memory. Acknowledged reports are looked up among the stored ones,
 * the board is checked against the stored reports, and the counts against the board. The three
 * queries share no explicit transaction, so the figures only fit together if nothing writes
 * meanwhile.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Orvane.ServerFaults;

/// <summary>Reads what the database holds after the run and holds it against what the server acknowledged.</summary>
public static class BoardCheck
{
    public const string Board = "Tavrin.bestScores";

    /// <summary>Stored reports (player, id, score), the board (player → score) and the per-score counts.</summary>
    public sealed record Stored(List<(string Player, string Id, double Score)> Reports, Dictionary<string, double> Board,
        Dictionary<double, long> Counts);

    public static async Task<Stored> SqliteAsync(string path)
    {
        await using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly }.ToString());
        await conn.OpenAsync();
        return await ReadAsync(conn);
    }

    public static async Task<Stored> PostgresAsync(string connectionString)
    {
        await using var conn = new NpgsqlConnection(connectionString);
        await conn.OpenAsync();
        return await ReadAsync(conn);
    }

    private static async Task<Stored> ReadAsync(DbConnection conn)
    {
        async Task<List<T>> Query<T>(string sql, Func<DbDataReader, T> map)
        {
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            await using var r = await cmd.ExecuteReaderAsync();
            var list = new List<T>();
            while (await r.ReadAsync()) list.Add(map(r));
            return list;
        }
        var reports = await Query("SELECT player_id, report_id, score FROM score_reports WHERE board = '" + Board + "' AND section = ''",
            r => (r.GetString(0), r.GetString(1), r.GetDouble(2)));
        // A second row for the same player would make ToDictionary throw.
        var board = (await Query("SELECT player_id, score FROM scores WHERE board = '" + Board + "' AND section = ''",
            r => (r.GetString(0), r.GetDouble(1)))).ToDictionary(e => e.Item1, e => e.Item2);
        var counts = (await Query("SELECT score, n FROM score_counts WHERE board = '" + Board + "' AND section = ''",
            r => (r.GetDouble(0), Convert.ToInt64(r.GetValue(1))))).ToDictionary(e => e.Item1, e => e.Item2);
        return new Stored(reports, board, counts);
    }

    public static BoardCheckResult Compare(IReadOnlyCollection<(string Player, string Id, double Score)> acknowledged, Stored stored)
    {
        var byKey = stored.Reports.GroupBy(r => (r.Player, r.Id)).ToDictionary(g => g.Key, g => g.ToList());
        // Lost means no row has this player and id, or none of those rows holds the acknowledged
        // score, compared exactly. Stored reports that were never acknowledged are not counted.
        long lost = acknowledged.LongCount(a => !byKey.TryGetValue((a.Player, a.Id), out var rows) || rows.All(r => r.Score != a.Score));
        // Ids are fresh GUIDs: one stored under two rows (or two players) would be a report counted twice.
        long doubled = stored.Reports.GroupBy(r => r.Id).LongCount(g => g.Count() > 1);
        var best = stored.Reports.GroupBy(r => r.Player).ToDictionary(g => g.Key, g => g.Max(r => r.Score));
        // With stored reports of 5 and 9, a board entry other than 9, or none, adds one. The
        // second term adds board players without a report.
        long boardWrong = best.LongCount(b => !stored.Board.TryGetValue(b.Key, out double s) || s != b.Value)
                          + stored.Board.Keys.LongCount(p => !best.ContainsKey(p));
        // Expected from the stored board, not the reports: board scores 9, 9 and 4 require n = 2
        // for 9 and n = 1 for 4. A row for a score no longer on the board counts as wrong, even
        // when its n is 0.
        var expectedCounts = stored.Board.Values.GroupBy(s => s).ToDictionary(g => g.Key, g => (long)g.Count());
        long countsWrong = expectedCounts.LongCount(e => !stored.Counts.TryGetValue(e.Key, out long n) || n != e.Value)
                           + stored.Counts.LongCount(c => !expectedCounts.ContainsKey(c.Key));
        return new BoardCheckResult(stored.Reports.Count, lost, doubled, boardWrong, countsWrong);
    }
}
