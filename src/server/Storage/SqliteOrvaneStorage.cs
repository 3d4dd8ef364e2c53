using System.Collections.Concurrent;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Orvane.Server.Storage;

/// <summary>
/// The default storage: one SQLite file, in write-ahead-log mode so readers never wait for the writer.
/// Writes go through one writer that commits them in groups (<see cref="GroupCommitWriter"/>); its
/// transactions begin IMMEDIATE, so another process writing the same file makes it wait, not fail.
/// </summary>
public sealed class SqliteOrvaneStorage : SqlOrvaneStorage
{
    private readonly string connectionString;

    static SqliteOrvaneStorage()
    {
        // SQLite's memory statistics take one process-wide lock on every allocation, which sets the pace of many
        // readers at once; nothing here reads them. Refused (and harmless) once SQLite has been used in the process.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SqliteConfigMemStatus, 0);
    }

    private const int SqliteConfigMemStatus = 9;

    public SqliteOrvaneStorage(string path, TimeProvider? clock = null, SqliteSync synchronous = SqliteSync.Full)
        : this(path, clock, synchronous, CheckpointPolicy.Default)
    {
    }

    internal SqliteOrvaneStorage(string path, TimeProvider? clock, SqliteSync synchronous, CheckpointPolicy checkpoints) : base(clock)
    {
        this.checkpoints = checkpoints;
        Synchronous = synchronous;
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        KeepOwnerOnly(path);
        Path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        writer = new GroupCommitWriter(OpenWriterAsync);
        checkpointer = Task.Run(CheckpointRegularlyAsync);
        writeWatch = new Ranking.SqliteWriteWatch(writer.BetweenGroupsAsync, Ranks);
    }

    // Another process writing the same file: its reports reach this process's ranks through a reread.
    private readonly Ranking.SqliteWriteWatch writeWatch;

    protected override Task BeforeRanksLoadAsync(CancellationToken cancel) => writeWatch.StartAsync(cancel);

    public string Path { get; }

    /// <summary>The side files SQLite keeps next to the database while it works.</summary>
    private static readonly string[] SideFileSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// The database holds every player's data and the protected token secret: it is created readable by its
    /// owner only, and an existing one (or its side files) is narrowed to that. SQLite gives the side files it
    /// creates the database file's mode.
    /// </summary>
    private static void KeepOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            // An empty file is an empty database; made here so it never exists with a wider mode.
            try { new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly }).Dispose(); }
            catch (IOException) when (File.Exists(path)) { } // made at the same moment by another opener
        }
        foreach (var file in SideFileSuffixes.Select(suffix => path + suffix).Prepend(path))
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~ownerOnly) != 0) File.SetUnixFileMode(file, ownerOnly);
    }

    /// <summary>When a commit waits for the disk; see <see cref="SqliteSync"/>.</summary>
    public SqliteSync Synchronous { get; }

    public override string Kind => "sqlite";

    /// <summary>~/.local/share/Tavrin/server.db (or the platform's user data folder).</summary>
    public static string DefaultPath =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), "Tavrin", "server.db");

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var conn = new SqliteConnection(connectionString);
        await conn.OpenAsync(cancel);
        return conn;
    }

    // SQLite has one writer at a time: every write of this process goes through one writer that commits
    // the writes waiting together, so a disk sync is shared instead of paid per write.
    private readonly GroupCommitWriter writer;

    protected override Task<T> RunWriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancel) =>
        writer.WriteAsync(work, cancel);

    // Preparing a statement costs more than running most of them, so the writer's connection and the idle readers
    // keep theirs.
    private readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> writerCommands = new();
    private readonly ConcurrentBag<Reader> idleReaders = new();
    private int idleCount;
    private volatile bool disposed;
    private const int MaxIdleReaders = 64;

    protected override Dictionary<string, DbCommand>? CommandsOf(DbConnection conn) => writerCommands.GetValue(conn, _ => new());

    protected override async Task<T> ReadCoreAsync<T>(Func<Db, Task<T>> work, CancellationToken cancel)
    {
        if (idleReaders.TryTake(out var reader)) Interlocked.Decrement(ref idleCount);
        else reader = new Reader(await OpenAsync(cancel));
        bool reusable = false;
        try
        {
            var result = await work(new Db(reader.Connection, null, reader.Commands));
            reusable = true;
            return result;
        }
        finally
        {
            // A reader that failed is not trusted again; beyond the idle limit the extra ones close.
            if (reusable && !disposed && Interlocked.Increment(ref idleCount) <= MaxIdleReaders) idleReaders.Add(reader);
            else
            {
                if (reusable && !disposed) Interlocked.Decrement(ref idleCount);
                reader.Dispose();
            }
        }
    }

    /// <summary>An open connection for reads with the statements it has prepared.</summary>
    private sealed class Reader(DbConnection connection) : IDisposable
    {
        public DbConnection Connection { get; } = connection;
        public Dictionary<string, DbCommand> Commands { get; } = new();

        public void Dispose()
        {
            foreach (var cmd in Commands.Values) cmd.Dispose();
            Connection.Dispose();
        }
    }

    private async Task<DbConnection> OpenWriterAsync(CancellationToken cancel)
    {
        var conn = await OpenAsync(cancel);
        await using var cmd = conn.CreateCommand();
        // The log is copied back into the database by the checkpointer below, not inside a commit of the writer;
        // when the log starts over, the first commit after cuts the file back to JournalSizeLimit.
        cmd.CommandText = "PRAGMA synchronous=" + (Synchronous == SqliteSync.Full ? "FULL" : "NORMAL") +
                          "; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit=" + checkpoints.JournalSizeLimit;
        await cmd.ExecuteNonQueryAsync(cancel);
        return conn;
    }

    // Checkpoints run beside the writer, so no commit waits for their sync. Under writes that never pause they end
    // a few frames behind and the log would grow without end, so past RestartAfterFrames the writer itself, between
    // two groups, runs a RESTART checkpoint and the log starts over. That holds every write (RestartSpacing can space
    // restarts out); JournalSizeLimit lies above what a steady load reaches, so its blocks are overwritten, not regrown.
    internal sealed record CheckpointPolicy(TimeSpan Interval, long RestartAfterFrames, TimeSpan RestartSpacing,
        int ReaderWaitMilliseconds = 50, long JournalSizeLimit = 128L * 1024 * 1024)
    {
        public static readonly CheckpointPolicy Default = new(TimeSpan.FromSeconds(1), 16_384, TimeSpan.Zero);
    }

    private readonly CheckpointPolicy checkpoints;
    private readonly CancellationTokenSource stopCheckpoints = new();
    private readonly Task checkpointer;

    /// <summary>Restarts of the log that got through; for tests and the soak run.</summary>
    internal long LogRestarts => Interlocked.Read(ref logRestarts);
    private long logRestarts;

    private async Task CheckpointRegularlyAsync()
    {
        using var timer = new PeriodicTimer(checkpoints.Interval);
        long lastRestart = long.MinValue / 2;
        try
        {
            while (await timer.WaitForNextTickAsync(stopCheckpoints.Token))
            {
                try
                {
                    await using var conn = await OpenAsync(stopCheckpoints.Token);
                    long frames = Checkpoint(conn).Frames;
                    if (frames <= checkpoints.RestartAfterFrames ||
                        Environment.TickCount64 - lastRestart < (long)checkpoints.RestartSpacing.TotalMilliseconds) continue;
                    // Once more beside the writer, for what it wrote meanwhile; then the few frames left, with no
                    // write in between.
                    Checkpoint(conn);
                    bool restarted = false;
                    await writer.BetweenGroupsAsync(writerConn => restarted = RestartLog(writerConn, checkpoints.ReaderWaitMilliseconds));
                    if (!restarted) continue;
                    lastRestart = Environment.TickCount64;
                    Interlocked.Increment(ref logRestarts);
                }
                catch (SqliteException)
                {
                    // Busy or not yet a log: the next round tries again.
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>A checkpoint that waits for nobody: the frames in the log and how many of them are in the database.</summary>
    private static (long Frames, long Copied, bool Busy) Checkpoint(DbConnection conn, string mode = "PASSIVE")
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(" + mode + ")";
        using var reader = cmd.ExecuteReader();
        // One row: busy, frames in the log, frames copied (-1 when the database is not in WAL mode).
        return reader.Read() ? (reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(0) != 0) : (0, 0, false);
    }

    /// <summary>
    /// On the writer's connection, between groups: copies the rest of the log and waits up to
    /// <paramref name="readerWaitMilliseconds"/> for the readers still in it, so the next write starts the log over. True when
    /// it got through.
    /// </summary>
    private static bool RestartLog(DbConnection conn, int readerWaitMilliseconds)
    {
        long before = BusyTimeout(conn, null);
        BusyTimeout(conn, readerWaitMilliseconds);
        try
        {
            var (frames, copied, busy) = Checkpoint(conn, "RESTART");
            return !busy && copied == frames;
        }
        finally
        {
            // Writes keep the connection's own way of waiting for another process.
            BusyTimeout(conn, before);
        }
    }

    /// <summary>Sets the connection's busy timeout in milliseconds (null leaves it); answers the one in force.</summary>
    private static long BusyTimeout(DbConnection conn, long? milliseconds)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout" + (milliseconds is { } ms ? "=" + ms : "");
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Frames in the write-ahead log now, by a checkpoint's own count (-1 while another runs); for tests.</summary>
    internal long LogFrames()
    {
        using var conn = new SqliteConnection(connectionString);
        conn.Open();
        return Checkpoint(conn).Frames;
    }

    protected override bool IsUniqueViolation(Exception e) =>
        e is SqliteException { SqliteErrorCode: 19 }; // SQLITE_CONSTRAINT

    public override async Task MigrateAsync(CancellationToken cancel = default)
    {
        await using (var conn = await OpenAsync(cancel))
        await using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=WAL";
            await cmd.ExecuteNonQueryAsync(cancel);
        }
        await base.MigrateAsync(cancel);
    }

    public override async ValueTask DisposeAsync()
    {
        // Checkpoints first: one may be waiting for its turn on the writer.
        stopCheckpoints.Cancel();
        await checkpointer;
        await writeWatch.DisposeAsync();
        await writer.DisposeAsync();
        disposed = true;
        while (idleReaders.TryTake(out var reader)) reader.Dispose();
        // Pooled connections keep the file open; release them so the file can be removed or moved.
        SqliteConnection.ClearAllPools();
    }
}
