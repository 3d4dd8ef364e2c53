using System.Data.Common;
using System.Threading.Channels;

namespace Orvane.Server.Storage;

/// <summary>
/// The one writer of a database that allows one writer at a time. Writes queue here; the writer takes every
/// write that is waiting (up to <see cref="MaxBatch"/>), runs each in a savepoint of one shared transaction
/// and commits once, so one disk sync serves the whole group. A write that fails is rolled back to its
/// savepoint alone. Every caller is answered only after the commit that holds its write, so an answered
/// write is as durable as if it had committed on its own.
/// </summary>
internal sealed class GroupCommitWriter : IAsyncDisposable
{
    public const int MaxBatch = 512;

    private readonly Channel<IWrite> queue = Channel.CreateUnbounded<IWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<CancellationToken, Task<DbConnection>> open;
    private readonly Task loop;
    private long commits;

    /// <summary>Transactions committed so far (a group of writes counts once).</summary>
    public long Commits => Interlocked.Read(ref commits);

    public GroupCommitWriter(Func<CancellationToken, Task<DbConnection>> open)
    {
        this.open = open;
        loop = Task.Run(RunAsync);
    }

    /// <summary>Queues one write; the task ends when the transaction holding it has committed (or the write failed).</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancel)
    {
        var write = new Write<T>(work, cancel);
        if (!queue.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(GroupCommitWriter), "The storage is closed.");
        return write.Done;
    }

    private async Task RunAsync()
    {
        var batch = new List<IWrite>(MaxBatch);
        DbConnection? conn = null;
        Savepoints? savepoints = null;
        try
        {
            while (await queue.Reader.WaitToReadAsync())
            {
                batch.Clear();
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out var next))
                    if (!next.CancelIfAsked()) batch.Add(next);
                if (batch.Count == 0) continue;
                try
                {
                    if (conn == null)
                    {
                        conn = await open(CancellationToken.None);
                        savepoints = new Savepoints(conn);
                    }
                    await using var tx = await conn.BeginTransactionAsync();
                    foreach (var write in batch)
                    {
                        await savepoints!.RunAsync(savepoints.Save, tx);
                        try
                        {
                            await write.RunAsync(conn, tx);
                        }
                        catch (Exception e)
                        {
                            // Undo only this write; the others of the group still commit.
                            await savepoints.RunAsync(savepoints.RollBack, tx);
                            write.Failed(e);
                        }
                        await savepoints.RunAsync(savepoints.Release, tx);
                    }
                    await tx.CommitAsync();
                    Interlocked.Increment(ref commits);
                    foreach (var write in batch) write.Answer();
                }
                catch (Exception e)
                {
                    // Nothing of this group is stored; the connection may be broken, so a fresh one serves the next.
                    foreach (var write in batch) write.Fail(e);
                    savepoints?.Dispose();
                    savepoints = null;
                    if (conn != null) await conn.DisposeAsync();
                    conn = null;
                }
            }
        }
        finally
        {
            savepoints?.Dispose();
            if (conn != null) await conn.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Writes already queued still run; new ones are refused.
        queue.Writer.TryComplete();
        await loop;
    }

    /// <summary>The three savepoint statements, prepared once for the connection (each write uses two or three).</summary>
    private sealed class Savepoints(DbConnection conn) : IDisposable
    {
        public DbCommand Save { get; } = Make(conn, "SAVEPOINT w");
        public DbCommand Release { get; } = Make(conn, "RELEASE w");
        public DbCommand RollBack { get; } = Make(conn, "ROLLBACK TO w");

        private static DbCommand Make(DbConnection conn, string sql)
        {
            var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            return cmd;
        }

        public Task RunAsync(DbCommand cmd, DbTransaction tx)
        {
            cmd.Transaction = tx;
            return cmd.ExecuteNonQueryAsync();
        }

        public void Dispose()
        {
            Save.Dispose();
            Release.Dispose();
            RollBack.Dispose();
        }
    }

    private interface IWrite
    {
        /// <summary>Answers a write whose caller gave up before it ran; true when it is not to run.</summary>
        bool CancelIfAsked();
        Task RunAsync(DbConnection conn, DbTransaction tx);
        /// <summary>The write failed and was rolled back; its caller hears so after the commit.</summary>
        void Failed(Exception e);
        /// <summary>The group committed: the result (or the write's own failure) goes to the caller.</summary>
        void Answer();
        /// <summary>The group did not commit.</summary>
        void Fail(Exception e);
    }

    private sealed class Write<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancel) : IWrite
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        private Exception? failure;

        public Task<T> Done => done.Task;

        public bool CancelIfAsked()
        {
            if (!cancel.IsCancellationRequested) return false;
            done.TrySetCanceled(cancel);
            return true;
        }

        public async Task RunAsync(DbConnection conn, DbTransaction tx)
        {
            failure = null;
            result = await work(conn, tx);
        }

        public void Failed(Exception e) => failure = e;

        public void Answer()
        {
            if (failure is OperationCanceledException) done.TrySetCanceled(cancel);
            else if (failure != null) done.TrySetException(failure);
            else done.TrySetResult(result!);
        }

        public void Fail(Exception e)
        {
            if (failure != null) Answer();
            else done.TrySetException(e);
        }
    }
}
