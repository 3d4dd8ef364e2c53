/*
 * Builds a SQLite file from the migrations below version 8, puts one score in it by SQL, and lets
 * the store migrate it the rest of the way. The score has to keep its place and come out
 * unverified and without a replay. The setup connection is closed before the store opens the file,
 * and Dispose deletes the temporary directory.
 */
using Microsoft.Data.Sqlite;
using Orvane.Server.Storage;

namespace Orvane.Server.Tests.Storage;

/// <summary>A database of the version before verified matches keeps its boards, its scores marked unverified.</summary>
public sealed class VerifiedMarkMigrationTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvane-mark-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Scores_stored_before_verification_stay_on_the_board_marked_unverified()
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "old.db");
        // The schema as the version before built it, with one player's score on the game's board.
        await using (var conn = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            await conn.OpenAsync();
            var sql = new List<string> { "CREATE TABLE schema_migrations (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)" };
            // Each version is recorded after its own statements, so that MigrateAsync finds these
            // as applied and goes on from version 8.
            foreach (var (version, statements) in Migrations.All.Where(s => s.Version < 8))
                sql.AddRange(statements.Append("INSERT INTO schema_migrations (version, applied_at) VALUES (" + version + ", 0)"));
            sql.Add("INSERT INTO players (id, nickname, anonymous, is_computer, created_at, last_seen_at) VALUES ('old', 'Old', 0, 0, 0, 0)");
            sql.Add("INSERT INTO scores (board, section, player_id, score, achieved_at) VALUES ('Tavrin.bestScores', '', 'old', 4096, 5)");
            // The counts behind ranks are a table of their own, so a score inserted by hand needs
            // its count row too.
            sql.Add("INSERT INTO score_counts (board, section, score, n) VALUES ('Tavrin.bestScores', '', 4096, 1)");
            foreach (var text in sql)
            {
                await using var cmd = conn.CreateCommand();
                cmd.CommandText = text;
                await cmd.ExecuteNonQueryAsync();
            }
        }

        await using var store = new SqliteOrvaneStorage(path);
        await store.MigrateAsync();

        var entry = await store.GetEntryAsync("Tavrin.bestScores", "", "old");
        Assert.Equal((4096.0, 1), (entry!.Score, entry.Rank));
        Assert.False(await store.IsScoreVerifiedAsync("Tavrin.bestScores", "", "old"));
        Assert.Null(await store.GetReplayAsync("Tavrin.bestScores", "", "old"));
    }

    public void Dispose()
    {
        // A pooled connection can keep the file open and block the delete; an IOException that
        // remains is ignored, so cleanup cannot fail the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
