/*
 * Records scores that come with a played match, and reads back the replays and verified marks they
 * leave. A match report is one write: its report row, the match's use, the best score and the
 * replay are stored in that order, and an exception thrown on the way undoes them together. Ranks
 * are told only after that write has returned, so they never hold a score that was rolled back.
 * The read methods query the same score and replay rows by board, section and player.
 */
namespace Orvane.Server.Storage;

public abstract partial class SqlOrvaneStorage
{
    public async Task<ScoreReportOutcome> ReportMatchScoreAsync(ScoreReport report, MatchUse match, CancellationToken cancel = default)
    {
        // One clock reading serves the stored best and the rank update; ranks break ties by time,
        // so two readings could order equal scores differently in memory and in storage.
        long now = Now;
        try
        {
            var outcome = await WriteAsync(async db =>
            {
                // A re-send of this report (its match with it): done already.
                if (!await InsertReportAsync(db, report, now, cancel)) return ScoreReportOutcome.AlreadyReported;
                // A new report of a used match: refused, and the report's row goes with the rest of this write.
                if (await db.ExecAsync("INSERT INTO match_uses (match_id, player_id, report_id, used_at) VALUES (@m, @p, @r, @now) " +
                        "ON CONFLICT (match_id) DO NOTHING", cancel,
                        ("@m", match.MatchKey), ("@p", report.PlayerId), ("@r", report.ReportId), ("@now", now)) == 0)
                    throw new MatchAlreadyUsedException();
                // Returning here, unlike throwing, keeps the rows already inserted: a score that
                // is not better still spends its match, and another report of that match gets
                // MatchUsed.
                if (!await PutBestScoreAsync(db, report.Board, report.Section, report.PlayerId, report.Score, now, cancel, verified: true))
                    return ScoreReportOutcome.NotBetter;
                await PutReplayAsync(db, report.Board, report.Section, report.PlayerId, new StoredReplay(report.Score, match.Seed, match.Moves), cancel);
                return ScoreReportOutcome.NewBest;
            }, cancel);
            // Committed: the ranks follow.
            if (outcome == ScoreReportOutcome.NewBest) BestScoreCommitted(report.Board, report.Section, report.PlayerId, report.Score, now);
            return outcome;
        }
        catch (MatchAlreadyUsedException)
        {
            // The report's row was undone too, so sending the same report again answers MatchUsed
            // again, not AlreadyReported.
            return ScoreReportOutcome.MatchUsed;
        }
    }

    /// <summary>
    /// Runs on the caller's db, so it commits or fails with the best score; a newer replay
    /// overwrites the player's earlier one.
    /// </summary>
    private static Task PutReplayAsync(Db db, string board, string section, string playerId, StoredReplay replay, CancellationToken cancel) =>
        db.ExecAsync("INSERT INTO score_replays (board, section, player_id, score, seed, moves) VALUES (@b, @s, @p, @score, @seed, @moves) " +
            "ON CONFLICT (board, section, player_id) DO UPDATE SET score = excluded.score, seed = excluded.seed, moves = excluded.moves",
            cancel, ("@b", board), ("@s", section), ("@p", playerId), ("@score", replay.Score), ("@seed", replay.Seed), ("@moves", replay.Moves));

    public Task<StoredReplay?> GetReplayAsync(string board, string section, string playerId, CancellationToken cancel = default) =>
        ReadAsync(db => db.FirstAsync("SELECT score, seed, moves FROM score_replays WHERE board = @b AND section = @s AND player_id = @p",
            r => new StoredReplay(r.GetDouble(0), r.GetString(1), r.GetString(2)), cancel, ("@b", board), ("@s", section), ("@p", playerId)), cancel);

    public async Task<IReadOnlySet<string>> GetVerifiedPlayersAsync(string board, string section, IReadOnlyCollection<string> playerIds,
        CancellationToken cancel = default)
    {
        var ids = playerIds.Distinct().ToArray();
        // Without ids the SQL would end in "IN ()", which PostgreSQL rejects.
        if (ids.Length == 0) return new HashSet<string>();
        var args = new (string, object?)[ids.Length + 2];
        args[0] = ("@b", board);
        args[1] = ("@s", section);
        for (int i = 0; i < ids.Length; i++) args[i + 2] = ("@p" + i, ids[i]);
        string sql = "SELECT player_id FROM scores WHERE board = @b AND section = @s AND verified = 1 AND player_id IN (" +
                     string.Join(", ", ids.Select((_, i) => "@p" + i)) + ")";
        return await ReadAsync(async db => (await db.QueryAsync(sql, r => r.GetString(0), cancel, args)).ToHashSet(), cancel);
    }

    public Task<bool?> IsScoreVerifiedAsync(string board, string section, string playerId, CancellationToken cancel = default) =>
        ReadAsync(async db => await db.ScalarAsync("SELECT verified FROM scores WHERE board = @b AND section = @s AND player_id = @p", cancel,
            ("@b", board), ("@s", section), ("@p", playerId)) is { } v ? Convert.ToInt64(v) != 0 : (bool?)null, cancel);

    /// <summary>Undoes a verified report's write whose match another report used.</summary>
    private sealed class MatchAlreadyUsedException : Exception;
}
