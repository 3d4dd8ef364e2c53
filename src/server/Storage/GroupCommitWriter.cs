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
/// <remarks>
/// The writer has a thread of its own. Every write waits for it, so it must never wait for the thread
/// pool: a pool busy with requests would otherwise delay the writer's next turn, and with it every write
/// queued meanwhile. Callers are answered with continuations that run on the pool, not on this thread.
/// </remarks>
internal sealed class GroupCommitWriter : IAsyncDisposable
{
    public const int MaxBatch = 512;

    /// <summary>The writer thread's name, as seen in a debugger or a thread dump.</summary>
    public const string ThreadName = "Orvane storage writer";

    private readonly Channel<IWrite> queue = Channel.CreateUnbounded<IWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<CancellationToken, Task<DbConnection>> open;
    private readonly Thread thread;
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Set by the writer when it has found nothing to do and is about to sleep; the next write wakes it.
    private readonly ManualResetEventSlim wake = new(false);
    private int sleeping;
    private long commits;
    // Work on the writer's connection outside any transaction, run between two groups; closed when the writer ends.
    private readonly Queue<(Action<DbConnection> Work, TaskCompletionSource Done)> chores = new();
    private bool choresClosed;
    private int choreCount;

    /// <summary>Transactions committed so far (a group of writes counts once).</summary>
    public long Commits => Interlocked.Read(ref commits);

    public GroupCommitWriter(Func<CancellationToken, Task<DbConnection>> open)
    {
        this.open = open;
        thread = new Thread(Run) { IsBackground = true, Name = ThreadName };
        thread.Start();
    }

    /// <summary>Queues one write; the task ends when the transaction holding it has committed (or the write failed).</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancel)
    {
        var write = new Write<T>(work, cancel);
        if (!queue.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(GroupCommitWriter), "The storage is closed.");
        if (Volatile.Read(ref sleeping) != 0 && Interlocked.Exchange(ref sleeping, 0) != 0) wake.Set();
        return write.Done;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the writer's connection between two groups, outside any transaction, so no
    /// write commits while it runs. Fails with <see cref="ObjectDisposedException"/> once the writer is closed.
    /// </summary>
    public Task BetweenGroupsAsync(Action<DbConnection> work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (chores)
        {
            if (choresClosed) return Task.FromException(new ObjectDisposedException(nameof(GroupCommitWriter), "The storage is closed."));
            chores.Enqueue((work, done));
            Interlocked.Increment(ref choreCount);
        }
        if (Volatile.Read(ref sleeping) != 0 && Interlocked.Exchange(ref sleeping, 0) != 0) wake.Set();
        return done.Task;
    }

    private void Run()
    {
        var batch = new List<IWrite>(MaxBatch);
        DbConnection? conn = null;
        Savepoints? savepoints = null;
        try
        {
            while (true)
            {
                if (Volatile.Read(ref choreCount) > 0) RunChores(ref conn, ref savepoints);
                batch.Clear();
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out var next))
                    if (!next.CancelIfAsked()) batch.Add(next);
                if (batch.Count == 0)
                {
                    if (queue.Reader.Completion.IsCompleted) return;
                    WaitForWork();
                    continue;
                }
                try
                {
                    conn = Open(ref conn, ref savepoints);
                    using var tx = conn.BeginTransaction();
                    foreach (var write in batch)
                    {
                        savepoints!.Run(savepoints.Save, tx);
                        try
                        {
                            // SQLite's calls complete at once; a write that does wait holds only this thread.
                            write.RunAsync(conn, tx).GetAwaiter().GetResult();
                        }
                        catch (Exception e)
                        {
                            // Undo only this write; the others of the group still commit.
                            savepoints.Run(savepoints.RollBack, tx);
                            write.Failed(e);
                        }
                        savepoints.Run(savepoints.Release, tx);
                    }
                    tx.Commit();
                    Interlocked.Increment(ref commits);
                    Hosting.OrvaneMetrics.GroupCommitWrites.Record(batch.Count);
                    foreach (var write in batch) write.Answer();
                }
                catch (Exception e)
                {
                    // Nothing of this group is stored; the connection may be broken, so a fresh one serves the next.
                    foreach (var write in batch) write.Fail(e);
                    savepoints?.Dispose();
                    savepoints = null;
                    conn?.Dispose();
                    conn = null;
                }
            }
        }
        finally
        {
            lock (chores)
            {
                choresClosed = true;
                while (chores.TryDequeue(out var chore))
                    chore.Done.TrySetException(new ObjectDisposedException(nameof(GroupCommitWriter), "The storage is closed."));
            }
            savepoints?.Dispose();
            conn?.Dispose();
            stopped.TrySetResult();
        }
    }

    private DbConnection Open(ref DbConnection? conn, ref Savepoints? savepoints)
    {
        if (conn != null) return conn;
        conn = open(CancellationToken.None).GetAwaiter().GetResult();
        savepoints = new Savepoints(conn);
        return conn;
    }

    private void RunChores(ref DbConnection? conn, ref Savepoints? savepoints)
    {
        while (true)
        {
            (Action<DbConnection> Work, TaskCompletionSource Done) chore;
            lock (chores)
            {
                if (!chores.TryDequeue(out chore)) return;
                Interlocked.Decrement(ref choreCount);
            }
            try
            {
                chore.Work(Open(ref conn, ref savepoints));
                chore.Done.TrySetResult();
            }
            catch (Exception e)
            {
                chore.Done.TrySetException(e);
            }
        }
    }

    /// <summary>Sleeps until a write is queued or the writer is closed; returns at once if either already happened.</summary>
    private void WaitForWork()
    {
        // Reset before announcing the sleep: a write only sets the event after it has seen the announcement.
        wake.Reset();
        Interlocked.Exchange(ref sleeping, 1);
        if (queue.Reader.TryPeek(out _) || Volatile.Read(ref choreCount) > 0 || queue.Reader.Completion.IsCompleted)
        {
            Interlocked.Exchange(ref sleeping, 0);
            return;
        }
        wake.Wait();
    }

    public async ValueTask DisposeAsync()
    {
        // Writes already queued still run; new ones are refused.
        queue.Writer.TryComplete();
        Interlocked.Exchange(ref sleeping, 0);
        wake.Set();
        // The event is not disposed: a write that raced the close may still set it, and it holds no handle.
        await stopped.Task;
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

        public void Run(DbCommand cmd, DbTransaction tx)
        {
            cmd.Transaction = tx;
            cmd.ExecuteNonQuery();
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
        // Asynchronous continuations: a caller's own work after the answer must not hold up the writer's next group.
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
