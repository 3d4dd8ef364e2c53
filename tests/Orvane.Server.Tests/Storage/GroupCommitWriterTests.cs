/*
 * Checks GroupCommitWriter against a SQLite file: how it groups writes into commits, isolates
 * failures, drops cancelled writes, uses its own thread and closes. The writer gets OpenAsync as
 * the way to make its connection, while StoredIdsAsync looks at the file through a separate one.
 * Where timing matters, a first write is held open on a gate so that later writes must queue
 * behind it. Each test has a database of its own with one table of ids.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Orvane.Server.Storage;

namespace Orvane.Server.Tests.Storage;

public sealed class GroupCommitWriterTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvane-group-" + Guid.NewGuid().ToString("N"));
    private string connectionString = "";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        // Without pooling, a closed connection lets go of the file, so the directory can be
        // deleted. Foreign keys are enforced per connection, and the test with the failing commit
        // depends on it.
        connectionString = "Data Source=" + Path.Combine(dir, "g.db") + ";Pooling=False;Foreign Keys=True";
        await using var conn = await OpenAsync(CancellationToken.None);
        // In WAL mode a reader is not blocked by an open write transaction, so StoredIdsAsync can
        // look while a group is still running. The mode is kept in the file, so setting it once is
        // enough.
        await ExecAsync(conn, null, "PRAGMA journal_mode=WAL");
        await ExecAsync(conn, null, "CREATE TABLE t (id INTEGER PRIMARY KEY)");
    }

    public Task DisposeAsync()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    private async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var conn = new SqliteConnection(connectionString);
        await conn.OpenAsync(cancel);
        return conn;
    }

    /// <summary>
    /// Returns the number of rows changed, 1 for a single insert, which tests use as the write's
    /// answer. The transaction must be passed on: Microsoft.Data.Sqlite refuses a command that
    /// leaves out its connection's open transaction.
    /// </summary>
    private static async Task<int> ExecAsync(DbConnection conn, DbTransaction? tx, string sql)
    {
        await using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return await cmd.ExecuteNonQueryAsync();
    }

    private async Task<long[]> StoredIdsAsync()
    {
        // A connection of its own sees only what is committed.
        await using var conn = await OpenAsync(CancellationToken.None);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT id FROM t ORDER BY id";
        await using var reader = await cmd.ExecuteReaderAsync();
        var ids = new List<long>();
        while (await reader.ReadAsync()) ids.Add(reader.GetInt64(0));
        return ids.ToArray();
    }

    [Fact]
    public async Task Writes_waiting_together_commit_once_a_failing_one_is_undone_alone_and_none_is_answered_before_its_commit()
    {
        await using var writer = new GroupCommitWriter(OpenAsync);
        // started tells the test that the first write is running; gate then holds it there until
        // the test lets go.
        var gate = new TaskCompletionSource();
        var started = new TaskCompletionSource();
        var first = writer.WriteAsync(async (conn, tx) =>
        {
            await ExecAsync(conn, tx, "INSERT INTO t (id) VALUES (0)");
            started.SetResult();
            await gate.Task;
            return 0L;
        }, CancellationToken.None);
        // The first write is running in a group of its own; the rest queue behind it.
        await started.Task;
        var rest = Enumerable.Range(1, 100).Select(i => writer.WriteAsync(async (conn, tx) =>
        {
            await ExecAsync(conn, tx, "INSERT INTO t (id) VALUES (" + i + ")");
            // Every seventh write fails after its insert: that insert must not survive.
            if (i % 7 == 0) throw new InvalidOperationException("write " + i + " refused");
            return (long)i;
        }, CancellationToken.None)).ToArray();
        // Gives a wrongly early answer or commit time to show. The first write has inserted its
        // row by now, yet no row may be visible from outside.
        await Task.Delay(100);
        Assert.DoesNotContain(rest, t => t.IsCompleted);
        Assert.Empty(await StoredIdsAsync());

        gate.SetResult();
        Assert.Equal(0L, await first);
        // Each caller gets its own result: write 7 fails with its own message, while write 8, in
        // the same group, still returns 8.
        for (int i = 1; i <= 100; i++)
        {
            if (i % 7 == 0)
                Assert.Equal("write " + i + " refused", (await Assert.ThrowsAsync<InvalidOperationException>(() => rest[i - 1])).Message);
            else
                Assert.Equal(i, await rest[i - 1]);
        }
        // Of 1 to 100, fourteen are multiples of 7, so 86 remain, and with id 0 there are 87 rows.
        Assert.Equal(Enumerable.Range(0, 101).Where(i => i == 0 || i % 7 != 0).Select(i => (long)i), await StoredIdsAsync());
        // The first write alone, then the hundred that queued behind it as one group.
        Assert.Equal(2, writer.Commits);
    }

    [Fact]
    public async Task A_group_that_cannot_commit_fails_every_write_in_it_and_the_writer_goes_on()
    {
        await using var writer = new GroupCommitWriter(OpenAsync);
        // A deferred foreign-key breach passes each write and fails the commit of the whole group.
        await using (var conn = await OpenAsync(CancellationToken.None))
            await ExecAsync(conn, null, "CREATE TABLE child (id INTEGER PRIMARY KEY, parent INTEGER REFERENCES t(id) DEFERRABLE INITIALLY DEFERRED)");
        // No row 999 exists in t. The insert itself succeeds because the check is deferred, so the
        // error can reach this caller only from the commit.
        var broken = writer.WriteAsync(async (conn, tx) =>
        {
            return await ExecAsync(conn, tx, "INSERT INTO child (id, parent) VALUES (1, 999)");
        }, CancellationToken.None);
        await Assert.ThrowsAsync<SqliteException>(() => broken);
        // The same writer must still take and commit a write after the failed group.
        Assert.Equal(1, await writer.WriteAsync((conn, tx) => ExecAsync(conn, tx, "INSERT INTO t (id) VALUES (5)"), CancellationToken.None));
        Assert.Equal(new[] { 5L }, await StoredIdsAsync());
    }

    [Fact]
    public async Task A_write_whose_caller_gave_up_before_it_ran_is_not_run()
    {
        await using var writer = new GroupCommitWriter(OpenAsync);
        var gate = new TaskCompletionSource();
        var started = new TaskCompletionSource();
        var first = writer.WriteAsync(async (conn, tx) => { started.SetResult(); await gate.Task; return 0; }, CancellationToken.None);
        await started.Task;
        using var giveUp = new CancellationTokenSource();
        // Queued while the first write holds the writer, so it cannot have begun when its token is
        // cancelled. Cancelling must come before the gate opens, or the insert might already have
        // run.
        var abandoned = writer.WriteAsync((conn, tx) => ExecAsync(conn, tx, "INSERT INTO t (id) VALUES (9)"), giveUp.Token);
        giveUp.Cancel();
        gate.SetResult();
        await first;
        // ThrowsAny also accepts TaskCanceledException, which derives from the expected type.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => abandoned);
        Assert.Empty(await StoredIdsAsync());
    }

    [Fact]
    public async Task Writes_run_on_the_writers_own_thread_and_a_caller_that_blocks_after_its_answer_holds_up_no_later_write()
    {
        await using var writer = new GroupCommitWriter(OpenAsync);
        string? ranOn = null;
        var first = writer.WriteAsync(async (conn, tx) =>
        {
            // Taken before the first await, so it names the thread on which the writer called the
            // delegate.
            ranOn = Thread.CurrentThread.Name;
            return await ExecAsync(conn, tx, "INSERT INTO t (id) VALUES (1)");
        }, CancellationToken.None);
        // Asked to run at once; were it run on the thread that answered, it would block the writer itself.
        using var release = new ManualResetEventSlim();
        string? answeredOn = null;
        // ExecuteSynchronously asks for the thread that completes the task, the worst case for the
        // writer. The continuation then blocks until released or for 30 seconds.
        var blocking = first.ContinueWith(_ =>
        {
            answeredOn = Thread.CurrentThread.Name;
            release.Wait(TimeSpan.FromSeconds(30));
        }, TaskContinuationOptions.ExecuteSynchronously);
        await first;

        var second = writer.WriteAsync((conn, tx) => ExecAsync(conn, tx, "INSERT INTO t (id) VALUES (2)"), CancellationToken.None);
        // The limit of 20 seconds is shorter than the 30 the continuation may block, so a held-up
        // writer fails here and does not merely finish late.
        Assert.Equal(1, await second.WaitAsync(TimeSpan.FromSeconds(20)));
        release.Set();
        // Makes sure the continuation has ended and answeredOn is set before it is read.
        await blocking;
        Assert.Equal(GroupCommitWriter.ThreadName, ranOn);
        Assert.NotEqual(GroupCommitWriter.ThreadName, answeredOn);
        Assert.Equal(new[] { 1L, 2L }, await StoredIdsAsync());
    }

    [Fact]
    public async Task Closing_runs_every_write_already_queued_and_refuses_later_ones()
    {
        // Disposed by hand in the middle of the test, since closing is what is tested.
        var writer = new GroupCommitWriter(OpenAsync);
        var queued = Enumerable.Range(1, 200)
            .Select(i => writer.WriteAsync((conn, tx) => ExecAsync(conn, tx, "INSERT INTO t (id) VALUES (" + i + ")"), CancellationToken.None))
            .ToArray();
        // Called with none of the 200 tasks awaited, so closing itself has to see them through;
        // each must then report one row inserted.
        await writer.DisposeAsync();
        Assert.All(await Task.WhenAll(queued), n => Assert.Equal(1, n));
        Assert.Equal(Enumerable.Range(1, 200).Select(i => (long)i), await StoredIdsAsync());
        // Refused when asked, not through the task: nothing was queued.
        Assert.Throws<ObjectDisposedException>(() =>
        {
            _ = writer.WriteAsync((conn, tx) => ExecAsync(conn, tx, "INSERT INTO t (id) VALUES (999)"), CancellationToken.None);
        });
    }

    [Fact]
    public async Task Work_between_groups_runs_on_the_writers_connection_outside_any_transaction_and_is_refused_once_closed()
    {
        var writer = new GroupCommitWriter(OpenAsync);
        // Awaited so that its group has ended before the work between groups is asked for.
        Assert.Equal(1, await writer.WriteAsync((conn, tx) => ExecAsync(conn, tx, "INSERT INTO t (id) VALUES (1)"), CancellationToken.None));
        string? ranOn = null;
        await writer.BetweenGroupsAsync(conn =>
        {
            ranOn = Thread.CurrentThread.Name;
            // Inside a group this would fail: a transaction cannot begin within another.
            using var cmd = conn.CreateCommand();
            // Opens and commits its own transaction, so row 2 is stored without a group.
            cmd.CommandText = "BEGIN; INSERT INTO t (id) VALUES (2); COMMIT;";
            cmd.ExecuteNonQuery();
        });
        // Shows that the writer can begin a group again on the same connection afterwards.
        Assert.Equal(1, await writer.WriteAsync((conn, tx) => ExecAsync(conn, tx, "INSERT INTO t (id) VALUES (3)"), CancellationToken.None));
        Assert.Equal(GroupCommitWriter.ThreadName, ranOn);
        Assert.Equal(new[] { 1L, 2L, 3L }, await StoredIdsAsync());

        await writer.DisposeAsync();
        // The empty delegate would succeed if it ran, so the exception can come only from the
        // closed writer.
        await Assert.ThrowsAsync<ObjectDisposedException>(() => writer.BetweenGroupsAsync(_ => { }));
    }
}
