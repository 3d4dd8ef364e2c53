/*
 * Keeps players, scores, clans, friends, notifications, prizes and small settings in SQL tables,
 * with one set of statements and overridable members where the databases differ. A public method
 * passes a delegate to ReadAsync or WriteAsync, which opens a connection and wraps it in Db; a
 * write is committed before its answer comes back. Helpers that take a Db run inside their
 * caller's transaction. Ranks holds the board order in memory: LoadRanksAsync fills it, and a new
 * best score reaches it only after the commit. MigrateAsync must have run before the tables are
 * used. Clan changes lock the clan row first and read roles and counts after it, while sign-in and
 * several clan methods turn a unique violation from a race into an ordinary answer.
 */
using System.Data;
using System.Data.Common;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Orvane.Server.Storage.Ranking;

namespace Orvane.Server.Storage;

/// <summary>
/// The storage on a SQL database, shared by the SQLite and PostgreSQL implementations. Every value goes
/// in as a parameter; every write runs in one transaction.
/// </summary>
public abstract partial class SqlOrvaneStorage : IOrvaneStorage
{
    // Always last in a select list: readers take the player from a column on to the end.
    private const string PlayerColumns = "p.id, p.nickname, p.anonymous, p.is_computer, p.avatar, p.created_at, p.last_seen_at, p.token_generation";
    /// <summary>
    /// Nine columns that ReadClan takes by position, from a table aliased c. The member count is
    /// counted afresh by the subquery on each read, not stored. A column added here also moves the
    /// player's columns in OpponentSql, which start at 10: one role plus these nine.
    /// </summary>
    private const string ClanColumns =
        "c.id, c.name, c.human_uid, c.invite_code, c.member_limit, c.closed, c.image, " +
        "(SELECT COUNT(*) FROM clan_members cm WHERE cm.clan_id = c.id), c.created_at";
    // A board entry: score and time in columns 0 and 1, the player from column 2 on.
    private const string EntrySelect = "SELECT s.score, s.achieved_at, " + PlayerColumns + " FROM scores s JOIN players p ON p.id = s.player_id ";

    private readonly TimeProvider clock;

    /// <summary>
    /// A null clock means system time. The two loaders lead to virtual members such as OpenAsync,
    /// so they must not run before the derived constructor has finished.
    /// </summary>
    protected SqlOrvaneStorage(TimeProvider? clock)
    {
        this.clock = clock ?? TimeProvider.System;
        Ranks = new RankIndex(LoadRanksAsync, BeforeRanksLoadAsync);
    }

    /// <summary>
    /// Every board's ranks in memory (loaded from the scores on first use, then kept in step with committed
    /// reports), so a rank, a page and an opponent pick do not grow with the board. The scores stay the record.
    /// </summary>
    public RankIndex Ranks { get; }

    /// <summary>
    /// Names the database in the metrics: TimedAsync reports "postgres" as "postgresql" and passes
    /// other values on unchanged.
    /// </summary>
    public abstract string Kind { get; }
    /// <summary>
    /// The default ReadCoreAsync and RunWriteAsync dispose the connection after one piece of work,
    /// so an implementation must return one that its caller may close.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancel);
    /// <summary>
    /// Used as an exception filter: true makes sign-in try again and makes the clan methods answer
    /// with a refusal, while false lets the exception go on to the caller. It must therefore be
    /// true only for a collision on a unique key.
    /// </summary>
    protected abstract bool IsUniqueViolation(Exception e);
    /// <summary>Row lock for read-then-write steps; SQLite's write transactions are exclusive already.</summary>
    protected virtual string ForUpdate => "";
    /// <summary>
    /// Under read committed on PostgreSQL each statement sees what was committed before that
    /// statement began. The clan methods depend on this: they lock in one statement and read in the
    /// next, so the read includes the work of whoever held the lock before.
    /// </summary>
    protected virtual Task<DbTransaction> BeginAsync(DbConnection conn, CancellationToken cancel) =>
        conn.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancel).AsTask();

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// UTC milliseconds since the Unix epoch, so one second after it is 1000. Each use reads the
    /// clock again; a method that needs one time for several rows keeps it in a local.
    /// </summary>
    protected long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- plumbing -------------------------------------------------------------------------------

    /// <summary>
    /// Statements on one connection, in its transaction if any. Given a command cache (a connection that
    /// lives long, used by one caller at a time), each SQL text is prepared once and its command reused.
    /// </summary>
    protected sealed class Db(DbConnection conn, DbTransaction? tx, Dictionary<string, DbCommand>? cache = null)
    {
        /// <summary>
        /// Gives a command with its text, transaction and arguments set. The SQL text is the cache
        /// key, so only an identical text finds its command again. The caller must pass the command
        /// to DoneAsync when finished with it.
        /// </summary>
        private DbCommand Command(string sql, (string Name, object? Value)[] args)
        {
            DbCommand? cmd = null;
            // Without a cache the call yields null, which is not true either, so a missing cache
            // and a missing entry both lead to a new command.
            if (cache?.TryGetValue(sql, out cmd) != true)
            {
                cmd = conn.CreateCommand();
                cmd.CommandText = sql;
                cache?.Add(sql, cmd);
            }
            // Set on every use: a cached command still holds the transaction of its previous call,
            // which has ended by now.
            cmd!.Transaction = tx;
            // A reused command also keeps its old parameters, which would otherwise pile up beside
            // the new ones.
            cmd.Parameters.Clear();
            foreach (var (name, value) in args)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                // ADO.NET expresses an SQL NULL as DBNull, so a C# null is translated here and
                // callers can pass null freely.
                p.Value = value ?? DBNull.Value;
                cmd.Parameters.Add(p);
            }
            return cmd;
        }

        /// <summary>
        /// A cached command belongs to the cache and must stay usable for the next call with the
        /// same text; only an uncached one ends here.
        /// </summary>
        private async ValueTask DoneAsync(DbCommand cmd)
        {
            if (cache == null) await cmd.DisposeAsync();
        }

        /// <summary>
        /// Returns the number of rows changed, which callers use as an answer: 0 from an insert
        /// with ON CONFLICT DO NOTHING means the row was there already, and 0 from a conditional
        /// update means that no row met the condition.
        /// </summary>
        public async Task<int> ExecAsync(string sql, CancellationToken cancel, params (string, object?)[] args)
        {
            var cmd = Command(sql, args);
            try { return await cmd.ExecuteNonQueryAsync(cancel); }
            finally { await DoneAsync(cmd); }
        }

        /// <summary>
        /// Null stands for both no row and a NULL in the first column. Numbers come back in
        /// whatever type the driver picks, which is why callers go through Convert instead of
        /// casting.
        /// </summary>
        public async Task<object?> ScalarAsync(string sql, CancellationToken cancel, params (string, object?)[] args)
        {
            var cmd = Command(sql, args);
            try
            {
                var v = await cmd.ExecuteScalarAsync(cancel);
                return v is DBNull ? null : v;
            }
            finally { await DoneAsync(cmd); }
        }

        /// <summary>
        /// Collects the whole result before returning. The map runs while the reader stands on its
        /// row, so it must copy the values out and not keep the reader. The reader closes on
        /// leaving the try block, before the finally releases its command.
        /// </summary>
        public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, CancellationToken cancel,
            params (string, object?)[] args)
        {
            var cmd = Command(sql, args);
            try
            {
                await using var reader = await cmd.ExecuteReaderAsync(cancel);
                var list = new List<T>();
                while (await reader.ReadAsync(cancel)) list.Add(map(reader));
                return list;
            }
            finally { await DoneAsync(cmd); }
        }

        /// <summary>
        /// Like QueryAsync but without a list: each row is handed on as it is read, so the caller
        /// decides what is kept. LoadRanksAsync uses it to fill its own array for a large board.
        /// </summary>
        public async Task EachAsync(string sql, Action<DbDataReader> each, CancellationToken cancel, params (string, object?)[] args)
        {
            var cmd = Command(sql, args);
            try
            {
                await using var reader = await cmd.ExecuteReaderAsync(cancel);
                while (await reader.ReadAsync(cancel)) each(reader);
            }
            finally { await DoneAsync(cmd); }
        }

        /// <summary>
        /// Reads every matching row and keeps the first, so it suits lookups by key that match one
        /// row at most. Null when nothing matches.
        /// </summary>
        public async Task<T?> FirstAsync<T>(string sql, Func<DbDataReader, T> map, CancellationToken cancel,
            params (string, object?)[] args) where T : class =>
            (await QueryAsync(sql, map, cancel, args)).FirstOrDefault();
    }

    /// <summary>Runs reads on one connection, outside any write transaction; timed for the metrics when they are on.</summary>
    protected Task<T> ReadAsync<T>(Func<Db, Task<T>> work, CancellationToken cancel, [CallerMemberName] string operation = "")
    {
        // With metrics off the task goes back directly, without a timestamp or a second async
        // method around it. The operation name is filled in by the compiler with the name of the
        // calling method.
        if (!Hosting.OrvaneMetrics.StorageDuration.Enabled) return ReadCoreAsync(work, cancel);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        return TimedAsync(ReadCoreAsync(work, cancel), start, operation, "read");
    }

    /// <summary>
    /// Awaits a call that is already running, so the start time has to be taken before that call is
    /// made. The finally records calls that throw or are cancelled as well as those that succeed.
    /// </summary>
    private async Task<T> TimedAsync<T>(Task<T> call, long start, string operation, string kind)
    {
        try { return await call; }
        finally { Hosting.OrvaneMetrics.RecordStorage(start, operation, kind, Kind == "postgres" ? "postgresql" : Kind); }
    }

    /// <summary>Runs reads on one connection, outside any write transaction.</summary>
    protected virtual async Task<T> ReadCoreAsync<T>(Func<Db, Task<T>> work, CancellationToken cancel)
    {
        // There is no transaction here, so two statements in one piece of work can see different
        // commits. Reads that must agree with each other belong in a write or in a single
        // statement.
        await using var conn = await OpenAsync(cancel);
        return await work(new Db(conn, null));
    }

    /// <summary>The command cache of a long-lived connection (the single writer's), or null to prepare per call.</summary>
    protected virtual Dictionary<string, DbCommand>? CommandsOf(DbConnection conn) => null;

    /// <summary>
    /// The delegate must do its work through the Db it receives. A public method called from inside
    /// it would use another connection or transaction, and would neither see the uncommitted
    /// changes nor be rolled back with them.
    /// </summary>
    protected Task<T> WriteAsync<T>(Func<Db, Task<T>> work, CancellationToken cancel, [CallerMemberName] string operation = "")
    {
        if (!Hosting.OrvaneMetrics.StorageDuration.Enabled) return RunWriteAsync((conn, tx) => work(new Db(conn, tx, CommandsOf(conn))), cancel);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        return TimedAsync(RunWriteAsync((conn, tx) => work(new Db(conn, tx, CommandsOf(conn))), cancel), start, operation, "write");
    }

    /// <summary>
    /// Runs one write all or nothing and answers after it is committed. By default each write is a
    /// transaction of its own; a database with a single writer may group them.
    /// </summary>
    protected virtual async Task<T> RunWriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancel)
    {
        await using var conn = await OpenAsync(cancel);
        await using var tx = await BeginAsync(conn, cancel);
        var result = await work(conn, tx);
        // Reached whenever the work returns normally, which includes refusals such as
        // ClanChange.NotAllowed: anything changed before such a return is committed, so refusals
        // have to come before the first change. An exception skips this line, and disposing the
        // uncommitted transaction rolls it back.
        await tx.CommitAsync(cancel);
        return result;
    }

    /// <summary>
    /// Lets work without a result use the generic version by returning a dummy true. The operation
    /// is passed on explicitly; left out, the compiler would fill in this method's own name and the
    /// metrics would lose the real caller.
    /// </summary>
    protected Task WriteAsync(Func<Db, Task> work, CancellationToken cancel, [CallerMemberName] string operation = "") =>
        WriteAsync(async db => { await work(db); return true; }, cancel, operation);

    /// <summary>
    /// Goes through GetValue and Convert so that an integer of any width is accepted, whichever
    /// type the driver gives for a column or a COUNT.
    /// </summary>
    private static long L(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));
    /// <summary>
    /// For columns that may be NULL, where GetString on its own would throw.
    /// </summary>
    private static string? S(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    private static long? NL(DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i));

    /// <summary>
    /// Reads the eight columns of PlayerColumns starting at the given one, with flags stored as 0
    /// or 1. From column 2, as ReadEntry does, the id is column 2 and the token generation is
    /// column 9. The order here must follow PlayerColumns exactly.
    /// </summary>
    private static PlayerRow ReadPlayer(DbDataReader r, int at = 0) => new(
        r.GetString(at), r.GetString(at + 1), L(r, at + 2) != 0, L(r, at + 3) != 0, S(r, at + 4), L(r, at + 5), L(r, at + 6))
    {
        TokenGeneration = L(r, at + 7),
    };

    /// <summary>A row of <see cref="EntrySelect"/>; the rank comes from the query around it.</summary>
    private static LeaderboardEntry ReadEntry(DbDataReader r, int rank) => new(ReadPlayer(r, 2), r.GetDouble(0), rank, L(r, 1));

    /// <summary>
    /// Reads the nine columns of ClanColumns starting at the given one; the live member count is
    /// the eighth of them and the creation time the last.
    /// </summary>
    private static ClanRow ReadClan(DbDataReader r, int at = 0) => new(
        r.GetString(at), r.GetString(at + 1), r.GetString(at + 2), r.GetString(at + 3), (int)L(r, at + 4),
        L(r, at + 5) != 0, S(r, at + 6), (int)L(r, at + 7), L(r, at + 8));

    /// <summary>
    /// The "N" format gives 32 hexadecimal digits without hyphens.
    /// </summary>
    public static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Draws each character evenly from 32 capitals and digits, leaving out I, O, 0 and 1. Six
    /// characters allow about 1.07 billion codes and eight about 1.1 trillion. There are no small
    /// letters, which lets GetClanByInviteCodeAsync raise typed codes to capitals before it looks
    /// them up.
    /// </summary>
    private static string NewCode(int length)
    {
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        return string.Create(length, 0, (span, _) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        });
    }

    // ---- schema -----------------------------------------------------------------------------------

    /// <summary>The schema steps this database takes, in order.</summary>
    protected virtual IEnumerable<(int Version, string[] Statements)> MigrationSteps => Migrations.All;

    /// <summary>
    /// Applies the steps that are not yet recorded, each in a transaction together with its record.
    /// When a step fails, neither its changes nor its record stay, and the next run takes it up
    /// again. A recorded version is skipped from then on, so changing the statements of an applied
    /// step has no effect on that database; a schema change needs a new version.
    /// </summary>
    public virtual async Task MigrateAsync(CancellationToken cancel = default)
    {
        // This table comes first, in a write of its own, because every step looks itself up in it.
        await WriteAsync(db => db.ExecAsync(
            "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)", cancel), cancel);
        foreach (var (version, statements) in MigrationSteps)
        {
            await WriteAsync(async db =>
            {
                var applied = await db.ScalarAsync("SELECT COUNT(*) FROM schema_migrations WHERE version = @v", cancel, ("@v", (long)version));
                // Ends only this step's delegate; the loop goes on to the next version.
                if (Convert.ToInt64(applied) > 0) return;
                foreach (var sql in statements) await db.ExecAsync(sql, cancel);
                await db.ExecAsync("INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @at)", cancel,
                    ("@v", (long)version), ("@at", Now));
            }, cancel);
        }
    }

    /// <summary>
    /// The highest version, not the number of steps: versions 1, 2 and 5 give 5. Max throws on an
    /// empty sequence, so an override of MigrationSteps must yield at least one step.
    /// </summary>
    public int LatestSchemaVersion => MigrationSteps.Max(step => step.Version);

    /// <summary>
    /// MAX over an empty table is NULL, which COALESCE makes 0, so a database with no recorded step
    /// and one without the table give the same answer.
    /// </summary>
    public Task<int> GetSchemaVersionAsync(CancellationToken cancel = default) =>
        ReadAsync(async db =>
        {
            // A database no server has started on yet has no table of steps (a lost connection fails at its opening).
            try { return Convert.ToInt32(await db.ScalarAsync("SELECT COALESCE(MAX(version), 0) FROM schema_migrations", cancel) ?? 0L); }
            catch (DbException) { return 0; }
        }, cancel);

    // ---- settings and apps ------------------------------------------------------------------------

    public Task<string?> GetSettingAsync(string name, CancellationToken cancel = default) =>
        ReadAsync(async db => (string?)await db.ScalarAsync("SELECT value FROM settings WHERE name = @n", cancel, ("@n", name)), cancel);

    /// <summary>
    /// The first stored value wins and every caller gets it. If one server offers "a" and another
    /// "b", and "a" is stored first, both receive "a". The insert leaves an existing row alone, and
    /// the read after it in the same transaction returns whichever value stands, so the result is
    /// not null.
    /// </summary>
    public Task<string> GetOrAddSettingAsync(string name, string value, CancellationToken cancel = default) =>
        WriteAsync(async db =>
        {
            await db.ExecAsync("INSERT INTO settings (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING", cancel,
                ("@n", name), ("@v", value));
            return (string)(await db.ScalarAsync("SELECT value FROM settings WHERE name = @n", cancel, ("@n", name)))!;
        }, cancel);

    /// <summary>
    /// Overwrites, unlike GetOrAddSettingAsync: on a conflict, excluded is the row that the insert
    /// tried to add, so the new value replaces the old one.
    /// </summary>
    public Task SetSettingAsync(string name, string value, CancellationToken cancel = default) =>
        WriteAsync(db => db.ExecAsync(
            "INSERT INTO settings (name, value) VALUES (@n, @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
            cancel, ("@n", name), ("@v", value)), cancel);

    /// <summary>
    /// May be repeated at every start: a key that is already there keeps its first name and
    /// creation time, so a new name for it is not taken over.
    /// </summary>
    public Task RegisterAppAsync(string publishableKey, string name, CancellationToken cancel = default) =>
        WriteAsync(db => db.ExecAsync(
            "INSERT INTO apps (publishable_key, name, created_at) VALUES (@k, @n, @at) ON CONFLICT (publishable_key) DO NOTHING",
            cancel, ("@k", publishableKey), ("@n", name), ("@at", Now)), cancel);

    public Task<bool> IsAppRegisteredAsync(string publishableKey, CancellationToken cancel = default) =>
        ReadAsync(async db => Convert.ToInt64(await db.ScalarAsync(
            "SELECT COUNT(*) FROM apps WHERE publishable_key = @k", cancel, ("@k", publishableKey))) > 0, cancel);

    /// <summary>
    /// Null when the key is not registered.
    /// </summary>
    public Task<string?> GetAppNameAsync(string publishableKey, CancellationToken cancel = default) =>
        ReadAsync(async db => (string?)await db.ScalarAsync(
            "SELECT name FROM apps WHERE publishable_key = @k", cancel, ("@k", publishableKey)), cancel);

    // ---- players ----------------------------------------------------------------------------------

    private async Task<PlayerRow> InsertPlayerAsync(Db db, NewPlayer p, CancellationToken cancel)
    {
        // Id and time are fixed here so that the returned row can be built from them without
        // reading the player back.
        string id = NewId();
        long now = Now;
        await db.ExecAsync(
            "INSERT INTO players (id, nickname, anonymous, is_computer, bundle_id, device_id, avatar, created_at, last_seen_at) " +
            "VALUES (@id, @nick, @anon, @comp, @bundle, @device, NULL, @now, @now)", cancel,
            ("@id", id), ("@nick", p.Nickname), ("@anon", p.Anonymous ? 1L : 0L), ("@comp", p.IsComputer ? 1L : 0L),
            ("@bundle", p.BundleId), ("@device", p.DeviceId), ("@now", now));
        // A guest has no identity, so the row is written only when both parts are given. If the
        // identity is already taken, the unique violation undoes the player inserted above as
        // well.
        if (p.IdentityKind != null && p.IdentityValue != null)
            await db.ExecAsync("INSERT INTO identities (kind, value, player_id) VALUES (@k, @v, @p)", cancel,
                ("@k", p.IdentityKind), ("@v", p.IdentityValue), ("@p", id));
        // The welcome prize is stored with no award time, so it waits until AwardPrizeAsync marks
        // it. Computer players get none.
        if (!p.IsComputer)
            await db.ExecAsync(
                "INSERT INTO prizes (player_id, id, title, description, amount, currency_id, awarded_at, created_at) " +
                "VALUES (@p, 'welcome', 'Welcome bonus', 'Coins for your first matches.', 100, 'coins', NULL, @now)",
                cancel, ("@p", id), ("@now", now));
        return new PlayerRow(id, p.Nickname, p.Anonymous, p.IsComputer, null, now, now);
    }

    public Task<PlayerRow> CreatePlayerAsync(NewPlayer player, CancellationToken cancel = default) =>
        WriteAsync(db => InsertPlayerAsync(db, player, cancel), cancel);

    private static Task<PlayerRow?> PlayerAsync(Db db, string id, CancellationToken cancel) =>
        db.FirstAsync("SELECT " + PlayerColumns + " FROM players p WHERE p.id = @id", r => ReadPlayer(r), cancel, ("@id", id));

    public Task<PlayerRow?> GetPlayerAsync(string playerId, CancellationToken cancel = default) =>
        ReadAsync(db => PlayerAsync(db, playerId, cancel), cancel);

    public Task<int> CountPlayersAsync(CancellationToken cancel = default) =>
        ReadAsync(async db => (int)Convert.ToInt64(await db.ScalarAsync("SELECT COUNT(*) FROM players", cancel)), cancel);

    /// <summary>
    /// Finds the player through the identities table. Kind and value are compared as they are
    /// passed in, so callers must use the same form each time, for example the same letter case.
    /// </summary>
    private static Task<PlayerRow?> ByIdentityAsync(Db db, string kind, string value, CancellationToken cancel) =>
        db.FirstAsync("SELECT " + PlayerColumns + " FROM identities i JOIN players p ON p.id = i.player_id " +
            "WHERE i.kind = @k AND i.value = @v", r => ReadPlayer(r), cancel, ("@k", kind), ("@v", value));

    public Task<PlayerRow?> FindByIdentityAsync(string kind, string value, CancellationToken cancel = default) =>
        ReadAsync(db => ByIdentityAsync(db, kind, value, cancel), cancel);

    /// <summary>
    /// Makes at most two attempts, each in its own transaction; the failed first one has been
    /// rolled back completely. The second passes no guest to upgrade, so the guest of the losing
    /// call keeps its anonymous account and its tokens. A unique violation in the second attempt
    /// goes to the caller.
    /// </summary>
    public async Task<PlayerRow> SignInWithIdentityAsync(string kind, string value, string? upgradePlayerId,
        string newNickname, CancellationToken cancel = default)
    {
        try
        {
            return await SignInOnceAsync(kind, value, upgradePlayerId, newNickname, cancel);
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            // Another sign-in with the same identity won the race; its account is the one.
            return await SignInOnceAsync(kind, value, null, newNickname, cancel);
        }
    }

    /// <summary>
    /// Tries three ways in order: the account that already has this identity, then the given guest
    /// turned into an account, then a new player. An upgraded guest keeps its id, so its scores,
    /// clan and prizes stay with it, and it keeps its nickname: newNickname is used only for a new
    /// player.
    /// </summary>
    private Task<PlayerRow> SignInOnceAsync(string kind, string value, string? upgradePlayerId, string newNickname,
        CancellationToken cancel) =>
        WriteAsync(async db =>
        {
            var existing = await ByIdentityAsync(db, kind, value, cancel);
            if (existing != null) return existing;
            if (upgradePlayerId != null)
            {
                // Locked, so two upgrades of one guest at once cannot both turn it into an account.
                var anon = await db.FirstAsync("SELECT " + PlayerColumns + " FROM players p WHERE p.id = @id" + ForUpdate,
                    r => ReadPlayer(r), cancel, ("@id", upgradePlayerId));
                // An unknown id, or a player who is no longer anonymous, falls through to the
                // creation of a new account below.
                if (anon is { Anonymous: true })
                {
                    // The guest's tokens end here: the caller hands out the account's new token.
                    await db.ExecAsync("UPDATE players SET anonymous = 0, token_generation = token_generation + 1 WHERE id = @id",
                        cancel, ("@id", anon.Id));
                    await db.ExecAsync("INSERT INTO identities (kind, value, player_id) VALUES (@k, @v, @p)", cancel,
                        ("@k", kind), ("@v", value), ("@p", anon.Id));
                    // Repeats the update on the row read above instead of reading it again:
                    // generation 3 was read, 4 is stored and 4 is returned. The caller needs the
                    // new number for the token it hands out.
                    return anon with { Anonymous = false, TokenGeneration = anon.TokenGeneration + 1 };
                }
            }
            return await InsertPlayerAsync(db, new NewPlayer(newNickname, false, IdentityKind: kind, IdentityValue: value), cancel);
        }, cancel);

    /// <summary>
    /// An unknown player changes no row, and the read then gives null. Update and read share a
    /// transaction, so the returned row carries the new name.
    /// </summary>
    public Task<PlayerRow?> UpdateNicknameAsync(string playerId, string nickname, CancellationToken cancel = default) =>
        WriteAsync(async db =>
        {
            await db.ExecAsync("UPDATE players SET nickname = @n WHERE id = @id", cancel, ("@n", nickname), ("@id", playerId));
            return await PlayerAsync(db, playerId, cancel);
        }, cancel);

    public Task<PlayerRow?> UpdateAvatarAsync(string playerId, string avatar, CancellationToken cancel = default) =>
        WriteAsync(async db =>
        {
            await db.ExecAsync("UPDATE players SET avatar = @a WHERE id = @id", cancel, ("@a", avatar), ("@id", playerId));
            return await PlayerAsync(db, playerId, cancel);
        }, cancel);

    /// <summary>
    /// Players whose "seen" times go in one write. With one writer, a write holds every write queued behind it, so a
    /// large batch goes in parts this size.
    /// </summary>
    public const int TouchPart = 128;

    public async Task TouchPlayersAsync(IReadOnlyCollection<(string PlayerId, long At)> seen, CancellationToken cancel = default)
    {
        // Sorted, so two servers storing overlapping batches lock the rows in the same order. The parts are
        // written one after another, so other writes take their turns in between; a part that fails leaves
        // the earlier ones stored, which is harmless (a time only ever moves forward).
        var sorted = seen.OrderBy(s => s.PlayerId, StringComparer.Ordinal).ToArray();
        // 300 entries go as 128, 128 and 44.
        for (int start = 0; start < sorted.Length; start += TouchPart)
        {
            var part = new ArraySegment<(string PlayerId, long At)>(sorted, start, Math.Min(TouchPart, sorted.Length - start));
            // Each part is committed by itself, which is what lets other queued writes in between
            // two parts.
            await WriteAsync(async db =>
            {
                foreach (var (id, at) in part)
                    await db.ExecAsync("UPDATE players SET last_seen_at = @at WHERE id = @id AND last_seen_at < @at", cancel,
                        ("@at", at), ("@id", id));
            }, cancel);
        }
    }

    // ---- leaderboards -----------------------------------------------------------------------------

    /// <summary>Records the report's id; false when this player sent that id before (a re-send, done already).</summary>
    private async Task<bool> InsertReportAsync(Db db, ScoreReport report, long now, CancellationToken cancel) =>
        // A new id also takes the player's score lock (where the database needs one) in the same statement:
        // reports of one player on one board take turns from here, so the old score read after it stays true.
        await db.ExecAsync(
            "INSERT INTO score_reports (player_id, report_id, board, section, score, reported_at) " +
            "VALUES (@p, @r, @b, @s, @score, @now) ON CONFLICT (player_id, report_id) DO NOTHING" + LockPlayerScoreOnInsert, cancel,
            ("@p", report.PlayerId), ("@r", report.ReportId), ("@b", report.Board), ("@s", report.Section),
            ("@score", report.Score), ("@now", now), ("@k", report.Board + "\n" + report.Section + "\n" + report.PlayerId)) != 0;

    /// <summary>
    /// Stores the report and the best score in one transaction, so a re-send with the same report
    /// id is answered AlreadyReported and cannot count twice. The id is kept even when the score is
    /// not better. Ranks are told after the commit, since a rolled-back score must not show up on a
    /// board.
    /// </summary>
    public async Task<ScoreReportOutcome> ReportScoreAsync(ScoreReport report, CancellationToken cancel = default)
    {
        // One time serves the report, the score row and the rank key. It must be the same in the
        // last two, because GetEntryAsync builds its key from the stored time and looks for that
        // place among the ranks.
        long now = Now;
        var outcome = await WriteAsync(async db =>
        {
            if (!await InsertReportAsync(db, report, now, cancel)) return ScoreReportOutcome.AlreadyReported;
            return await PutBestScoreAsync(db, report.Board, report.Section, report.PlayerId, report.Score, now, cancel)
                ? ScoreReportOutcome.NewBest
                : ScoreReportOutcome.NotBetter;
        }, cancel);
        // Committed: the ranks follow.
        if (outcome == ScoreReportOutcome.NewBest) BestScoreCommitted(report.Board, report.Section, report.PlayerId, report.Score, now);
        return outcome;
    }

    /// <summary>A best score is committed: the ranks in memory take it (and, on a shared database, the other servers hear of it).</summary>
    protected virtual void BestScoreCommitted(string board, string section, string playerId, double score, long at) =>
        Ranks.Apply(board, section, playerId, score, at);

    /// <summary>Runs before the first board's ranks are read (a shared database starts listening for other servers' reports).</summary>
    protected virtual Task BeforeRanksLoadAsync(CancellationToken cancel) => Task.CompletedTask;

    /// <summary>
    /// Reads one section of a board in rank order. The array is usually longer than the board: only
    /// the first Count keys are filled, and the rest must be ignored.
    /// </summary>
    private Task<(RankKey[] Keys, int Count)> LoadRanksAsync(string board, string section, CancellationToken cancel) =>
        ReadAsync(async db =>
        {
            // Sized first, so ten million entries are not copied through growing lists; the loop still grows it for
            // entries stored since the count.
            var keys = new RankKey[Convert.ToInt32(await db.ScalarAsync(
                "SELECT COUNT(*) FROM scores WHERE board = @b AND section = @s", cancel, ("@b", board), ("@s", section))) + 16];
            int count = 0;
            // Best score first, then the earlier time, then the player id, so no two entries tie:
            // 50 points reached at time 10 stand ahead of 50 points reached at time 20.
            await db.EachAsync("SELECT player_id, score, achieved_at FROM scores WHERE board = @b AND section = @s ORDER BY " +
                "score DESC, achieved_at, player_id", r =>
                {
                    // The 16 spare places take scores stored between the count and this read, and
                    // they keep the length above zero on an empty board, where doubling would
                    // otherwise stay at zero. A count of 1000 starts with 1016 places and would
                    // grow to 2032.
                    if (count == keys.Length) Array.Resize(ref keys, keys.Length * 2);
                    keys[count++] = new RankKey(r.GetDouble(1), r.GetInt64(2), r.GetString(0));
                }, cancel, ("@b", board), ("@s", section));
            return (keys, count);
        }, cancel);

    /// <summary>
    /// A RETURNING clause that locks the player's score on <c>@k</c> until the transaction ends, taken only
    /// when the report's row is inserted; SQLite writers are serial already.
    /// </summary>
    protected virtual string LockPlayerScoreOnInsert => "";

    /// <summary>Makes writers that take the same name take turns until their transactions end; SQLite writers are serial already.</summary>
    protected virtual Task LockNameAsync(Db db, string name, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>
    /// Stores the score when it beats the stored one, keeping the per-score counts in step: one read, one
    /// upsert of the score, one upsert that counts the new score in and the old one out.
    /// </summary>
    private static async Task<bool> PutBestScoreAsync(Db db, string board, string section, string playerId, double score, long at,
        CancellationToken cancel, bool verified = false)
    {
        // Decides on the stored score, so it depends on the caller holding off other writers of
        // this player's score until the commit. ReportScoreAsync gets that from InsertReportAsync,
        // which has to run first.
        object? old = await db.ScalarAsync("SELECT score FROM scores WHERE board = @b AND section = @s AND player_id = @p", cancel,
            ("@b", board), ("@s", section), ("@p", playerId));
        double? oldScore = old == null ? null : Convert.ToDouble(old);
        // Comparing with a null old score is false, so a first score is stored whatever its value,
        // even 0 or below. An equal score is refused, which leaves the player the earlier time and
        // with it the better place among equals.
        if (score <= oldScore) return false;
        // The verified flag is replaced together with the score, so it describes the score now
        // stored and not an earlier one.
        await db.ExecAsync("INSERT INTO scores (board, section, player_id, score, achieved_at, verified) VALUES (@b, @s, @p, @score, @at, @v) " +
            "ON CONFLICT (board, section, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at, verified = excluded.verified",
            cancel, ("@b", board), ("@s", section), ("@p", playerId), ("@score", score), ("@at", at), ("@v", verified ? 1L : 0L));
        const string countIn = "INSERT INTO score_counts (board, section, score, n) VALUES (@b, @s, @score, 1)";
        const string countUpsert = " ON CONFLICT (board, section, score) DO UPDATE SET n = score_counts.n + excluded.n";
        // A first score has no old one to count out, so a single count row is enough.
        if (oldScore is not double was)
        {
            await db.ExecAsync(countIn + countUpsert, cancel, ("@b", board), ("@s", section), ("@score", score));
            return true;
        }
        // Two rows go into one upsert, +1 for the new score and -1 for the old. Moving from 10 to
        // 15 with counts 10:1 and 15:2 returns 15:3 and 10:0, and the row for 10 is then deleted.
        // The two rows have different keys, as an equal score has returned above; PostgreSQL
        // refuses an upsert that touches one row twice.
        var counts = await db.QueryAsync(countIn + ", (@b, @s, @old, -1)" + countUpsert + " RETURNING score, n",
            r => (Score: r.GetDouble(0), N: L(r, 1)), cancel, ("@b", board), ("@s", section), ("@score", score), ("@old", was));
        // The old score's count reached zero: nobody holds it any more.
        if (counts.Any(c => c.Score == was && c.N <= 0))
            await db.ExecAsync("DELETE FROM score_counts WHERE board = @b AND section = @s AND score = @old AND n <= 0", cancel,
                ("@b", board), ("@s", section), ("@old", was));
        return true;
    }

    /// <summary>
    /// The score row comes from the database with rank 0, and the real rank is filled in from
    /// memory afterwards.
    /// </summary>
    public async Task<LeaderboardEntry?> GetEntryAsync(string board, string section, string playerId, CancellationToken cancel = default)
    {
        var mine = await ReadAsync(db => db.FirstAsync(EntrySelect + "WHERE s.board = @b AND s.section = @s AND s.player_id = @p",
            r => ReadEntry(r, 0), cancel, ("@b", board), ("@s", section), ("@p", playerId)), cancel);
        // A player without a score here is answered before the ranks are asked for, so such a
        // request does not load a board.
        if (mine == null) return null;
        // The stored entry's place among the ranks in memory: everyone ahead of it, whether or not they hold it yet.
        var ranks = await Ranks.GetAsync(board, section, cancel);
        return mine with { Rank = ranks.RankOf(new RankKey(mine.Score, mine.AchievedAt, playerId)) };
    }

    /// <summary>
    /// Takes order, scores and ranks from memory and only the player details from the database. The
    /// query returns the players in no fixed order, so they are collected by id and the result
    /// follows the page again.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> GetEntriesAsync(string board, string section, int offset, int limit,
        CancellationToken cancel = default)
    {
        var page = (await Ranks.GetAsync(board, section, cancel)).Page(offset, limit);
        if (page.Count == 0) return [];
        var players = new Dictionary<string, PlayerRow>(page.Count);
        // The players of a page by id, in parts of at most a few hundred parameters.
        for (int start = 0; start < page.Count; start += PlayersPerRead)
        {
            var part = page.Skip(start).Take(PlayersPerRead).Select(e => e.Key.PlayerId).ToList();
            string list = string.Join(", ", part.Select((_, i) => "@p" + i));
            var rows = await ReadAsync(db => db.QueryAsync("SELECT " + PlayerColumns + " FROM players p WHERE p.id IN (" + list + ")",
                r => ReadPlayer(r), cancel, part.Select((id, i) => ("@p" + i, (object?)id)).ToArray()), cancel);
            foreach (var row in rows) players[row.Id] = row;
        }
        var entries = new List<LeaderboardEntry>(page.Count);
        // A key whose player row was not found is left out, so the list can be shorter than the
        // page. The others keep their ranks, and a gap in the numbers is possible.
        foreach (var (key, rank) in page)
            if (players.TryGetValue(key.PlayerId, out var player)) entries.Add(new LeaderboardEntry(player, key.Score, rank, key.At));
        return entries;
    }

    /// <summary>
    /// A page of 450 entries takes three reads, of 200, 200 and 50.
    /// </summary>
    private const int PlayersPerRead = 200;

    public async Task<int> CountEntriesAsync(string board, string section, CancellationToken cancel = default) =>
        (await Ranks.GetAsync(board, section, cancel)).Count;

    // The opponent's player and clan, by id: the pick itself is made on the ranks in memory.
    private static readonly string OpponentSql =
        "SELECT m.role, " + ClanColumns + ", " + PlayerColumns + " FROM players p " +
        "LEFT JOIN clan_members m ON m.player_id = p.id LEFT JOIN clans c ON c.id = m.clan_id WHERE p.id = @id";

    /// <summary>
    /// The ranks choose the opponent from the bounds and the draw, and the database adds only the
    /// player and clan of the one chosen. Null when the ranks offer nobody or the chosen player has
    /// no row.
    /// </summary>
    public async Task<ClanEntry?> FindOpponentAsync(string board, string section, string playerId, int firstBound, int secondBound,
        long draw, CancellationToken cancel = default)
    {
        var ranks = await Ranks.GetAsync(board, section, cancel);
        if (ranks.PickOpponent(playerId, firstBound, secondBound, draw) is not var (key, rank)) return null;
        string id = key.PlayerId;
        return await ReadAsync(db => db.FirstAsync(OpponentSql, r =>
            {
                // Column 0 is the role and 1 to 9 are the clan, so the player starts at 10. Score
                // and time come from the picked key, so they agree with the rank beside them.
                var entry = new LeaderboardEntry(ReadPlayer(r, 10), key.Score, rank, key.At);
                // The left joins leave the role NULL for a player without a clan. This has to be
                // tested before ReadClan, which would fail on the NULL columns.
                return r.IsDBNull(0) ? new ClanEntry(entry, null, null) : new ClanEntry(entry, ReadClan(r, 1), r.GetString(0));
            }, cancel, ("@id", id)), cancel);
    }

    public Task<bool> SeedIfEmptyAsync(string board, IReadOnlyList<(NewPlayer Player, double Score)> players,
        CancellationToken cancel = default) =>
        SeedIfEmptyAsync(board, players.Select(p => new SeededPlayer(p.Player, p.Score)).ToList(), cancel);

    /// <summary>
    /// Answers true only if this call did the seeding. A call that finds players already there
    /// changes nothing and skips the steps after the load.
    /// </summary>
    public async Task<bool> SeedIfEmptyAsync(string board, IReadOnlyList<SeededPlayer> players, CancellationToken cancel = default)
    {
        bool seeded = await SeedAsync(board, players, cancel);
        if (seeded)
        {
            // Seeded scores do not pass through BestScoreCommitted, so ranks loaded before the
            // seed would lack them. They are dropped after the commit, so that a new load finds
            // the seeded rows.
            Ranks.Forget(board, "");
            await AfterBulkLoadAsync(cancel);
        }
        return seeded;
    }

    /// <summary>Runs after a bulk load is committed (the seed); by default nothing.</summary>
    protected virtual Task AfterBulkLoadAsync(CancellationToken cancel) => Task.CompletedTask;

    private Task<bool> SeedAsync(string board, IReadOnlyList<SeededPlayer> players, CancellationToken cancel) =>
        WriteAsync(async db =>
        {
            // Servers starting together on one empty database would otherwise both see it empty and both seed.
            await LockNameAsync(db, "seed", cancel);
            // It is the players table that must be empty, not the board: a single guest is enough
            // to prevent seeding. The count comes after the lock, so a server that waited sees the
            // players of the one before it.
            if (Convert.ToInt64(await db.ScalarAsync("SELECT COUNT(*) FROM players", cancel)) > 0) return false;
            foreach (var (p, score, replay) in players)
            {
                var row = await InsertPlayerAsync(db, p, cancel);
                // The score counts as reached when the player was created, and as verified only if
                // a replay comes with it.
                await db.ExecAsync("INSERT INTO scores (board, section, player_id, score, achieved_at, verified) VALUES (@b, '', @p, @s, @at, @v)",
                    cancel, ("@b", board), ("@p", row.Id), ("@s", score), ("@at", row.CreatedAt), ("@v", replay != null ? 1L : 0L));
                if (replay != null) await PutReplayAsync(db, board, "", row.Id, replay, cancel);
            }
            // The per-score counts in one statement, rather than one update per seeded player.
            await db.ExecAsync("INSERT INTO score_counts (board, section, score, n) " +
                "SELECT board, section, score, COUNT(*) FROM scores WHERE board = @b AND section = '' GROUP BY board, section, score",
                cancel, ("@b", board));
            return true;
        }, cancel);

    // ---- clans ------------------------------------------------------------------------------------

    private Task LockClanAsync(Db db, string clanId, CancellationToken cancel) =>
        db.QueryAsync("SELECT id FROM clans WHERE id = @id" + ForUpdate, r => r.GetString(0), cancel, ("@id", clanId));

    /// <summary>
    /// The member count is taken at the moment of this read. A decision that depends on it must
    /// call LockClanAsync first in the same transaction, or another join may change it before the
    /// commit.
    /// </summary>
    private Task<ClanRow?> ClanAsync(Db db, string clanId, CancellationToken cancel) =>
        db.FirstAsync("SELECT " + ClanColumns + " FROM clans c WHERE c.id = @id", r => ReadClan(r), cancel, ("@id", clanId));

    /// <summary>
    /// Looks up by player alone, as a player belongs to one clan at a time; a second membership
    /// fails on the unique key.
    /// </summary>
    private static Task<ClanMembership?> MembershipAsync(Db db, string playerId, CancellationToken cancel) =>
        db.FirstAsync("SELECT clan_id, role, joined_at FROM clan_members WHERE player_id = @p",
            r => new ClanMembership(r.GetString(0), r.GetString(1), L(r, 2)), cancel, ("@p", playerId));

    /// <summary>
    /// Creates the clan and its owner's membership together, so there is no clan without an owner
    /// if one of the inserts fails. A new clan is open and has no image.
    /// </summary>
    public async Task<(ClanChange Change, ClanRow? Clan)> CreateClanAsync(string ownerId, string name, int memberLimit,
        CancellationToken cancel = default)
    {
        try
        {
            return await WriteAsync<(ClanChange, ClanRow?)>(async db =>
            {
                // The two checks give the usual refusals a clear answer. They do not stop two
                // calls at the same moment; that is left to the unique keys and the catch below.
                if (await MembershipAsync(db, ownerId, cancel) != null) return (ClanChange.AlreadyMember, null);
                if (Convert.ToInt64(await db.ScalarAsync("SELECT COUNT(*) FROM clans WHERE name_key = @k", cancel,
                        ("@k", NameKey.Of(name)))) > 0)
                    return (ClanChange.NameTaken, null);
                string id = NewId();
                long now = Now;
                // The trimmed name is kept for display, while name_key holds the form in which
                // names are compared for being taken.
                await db.ExecAsync(
                    "INSERT INTO clans (id, name, name_key, human_uid, invite_code, member_limit, closed, image, created_at) " +
                    "VALUES (@id, @name, @key, @uid, @code, @limit, 0, NULL, @now)", cancel,
                    ("@id", id), ("@name", name.Trim()), ("@key", NameKey.Of(name)), ("@uid", "C-" + NewCode(6)),
                    ("@code", NewCode(8)), ("@limit", (long)memberLimit), ("@now", now));
                await db.ExecAsync("INSERT INTO clan_members (player_id, clan_id, role, joined_at) VALUES (@p, @c, 'owner', @now)",
                    cancel, ("@p", ownerId), ("@c", id), ("@now", now));
                // Read back after the membership insert, so the returned clan already counts its
                // owner as one member.
                return (ClanChange.Done, await ClanAsync(db, id, cancel));
            }, cancel);
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            // The same name or a second clan for the same owner, created at the same moment.
            var member = await GetMembershipAsync(ownerId, cancel);
            // The failed transaction is rolled back, so a membership found now comes from another
            // call that won. Without one, the answer is that the name is taken.
            return (member != null ? ClanChange.AlreadyMember : ClanChange.NameTaken, null);
        }
    }

    public Task<ClanRow?> GetClanAsync(string clanId, CancellationToken cancel = default) =>
        ReadAsync(db => ClanAsync(db, clanId, cancel), cancel);

    /// <summary>
    /// Codes are stored in capitals, so a typed " abcd2345 " is trimmed and raised to find
    /// ABCD2345.
    /// </summary>
    public Task<ClanRow?> GetClanByInviteCodeAsync(string inviteCode, CancellationToken cancel = default) =>
        ReadAsync(db => db.FirstAsync("SELECT " + ClanColumns + " FROM clans c WHERE c.invite_code = @code",
            r => ReadClan(r), cancel, ("@code", inviteCode.Trim().ToUpperInvariant())), cancel);

    public Task<ClanMembership?> GetMembershipAsync(string playerId, CancellationToken cancel = default) =>
        ReadAsync(db => MembershipAsync(db, playerId, cancel), cancel);

    /// <summary>
    /// Players without a clan have no entry in the result, so callers must expect missing keys. A
    /// repeated id does no harm, since it matches the same row.
    /// </summary>
    public Task<IReadOnlyDictionary<string, (ClanRow Clan, string Role)>> GetClansOfPlayersAsync(
        IReadOnlyCollection<string> playerIds, CancellationToken cancel = default) =>
        ReadAsync<IReadOnlyDictionary<string, (ClanRow, string)>>(async db =>
        {
            var result = new Dictionary<string, (ClanRow, string)>();
            // Without ids the list would be IN (), which PostgreSQL rejects as a syntax error.
            if (playerIds.Count == 0) return result;
            var names = playerIds.Select((_, i) => "@p" + i).ToArray();
            var args = playerIds.Select((id, i) => ("@p" + i, (object?)id)).ToArray();
            var rows = await db.QueryAsync(
                "SELECT m.player_id, m.role, " + ClanColumns + " FROM clan_members m JOIN clans c ON c.id = m.clan_id " +
                "WHERE m.player_id IN (" + string.Join(", ", names) + ")",
                r => (r.GetString(0), r.GetString(1), ReadClan(r, 2)), cancel, args);
            foreach (var (player, role, clan) in rows) result[player] = (clan, role);
            return result;
        }, cancel);

    /// <summary>
    /// The owner comes first, then admins, then the others, each group by joining time. The player
    /// id settles equal times, so the order is fixed and pages neither repeat nor skip anyone while
    /// the membership stays the same.
    /// </summary>
    public Task<IReadOnlyList<ClanMemberRow>> GetClanMembersAsync(string clanId, int offset, int limit,
        CancellationToken cancel = default) =>
        ReadAsync<IReadOnlyList<ClanMemberRow>>(async db => await db.QueryAsync(
            "SELECT m.role, m.joined_at, " + PlayerColumns + " FROM clan_members m JOIN players p ON p.id = m.player_id " +
            "WHERE m.clan_id = @c ORDER BY CASE m.role WHEN 'owner' THEN 0 WHEN 'admin' THEN 1 ELSE 2 END, m.joined_at, m.player_id " +
            "LIMIT @limit OFFSET @offset",
            r => new ClanMemberRow(ReadPlayer(r, 2), r.GetString(0), L(r, 1)), cancel,
            ("@c", clanId), ("@limit", (long)limit), ("@offset", (long)offset)), cancel);

    /// <summary>The actor's role in the clan, read inside the transaction after the clan is locked.</summary>
    private static async Task<string?> RoleInAsync(Db db, string clanId, string playerId, CancellationToken cancel)
    {
        var membership = await MembershipAsync(db, playerId, cancel);
        // A player in another clan is treated like one in none: both give null, so a role held
        // elsewhere carries no rights here.
        return membership != null && membership.ClanId == clanId ? membership.Role : null;
    }

    /// <summary>
    /// Needs at least the admin rank. Arguments left null keep the stored values, and all checks
    /// come before the only update.
    /// </summary>
    public async Task<ClanChange> EditClanAsync(string clanId, string actorId, string? name, bool? closed, int? memberLimit,
        CancellationToken cancel = default)
    {
        try
        {
            return await WriteAsync(async db =>
            {
                await LockClanAsync(db, clanId, cancel);
                // Read after the lock, so the member count used in the limit check cannot be
                // changed by a join before the commit.
                var clan = await ClanAsync(db, clanId, cancel);
                if (clan == null) return ClanChange.ClanNotFound;
                if (ClanRoles.Rank(await RoleInAsync(db, clanId, actorId, cancel)) < ClanRoles.Rank(ClanRoles.Admin))
                    return ClanChange.NotAllowed;
                // With 20 members a limit of 20 is accepted and 19 is refused.
                if (memberLimit is int limit && limit < clan.MemberCount) return ClanChange.LimitBelowMembers;
                // The lookup runs only if the compared form of the name changes. Otherwise the
                // clan would find its own row and be told that its name is taken.
                if (name != null && NameKey.Of(name) != NameKey.Of(clan.Name) && Convert.ToInt64(await db.ScalarAsync(
                        "SELECT COUNT(*) FROM clans WHERE name_key = @k", cancel, ("@k", NameKey.Of(name)))) > 0)
                    return ClanChange.NameTaken;
                // What the edit leaves out keeps its value.
                await db.ExecAsync("UPDATE clans SET name = @name, name_key = @key, closed = @closed, member_limit = @limit WHERE id = @id",
                    cancel, ("@name", name?.Trim() ?? clan.Name), ("@key", NameKey.Of(name ?? clan.Name)),
                    ("@closed", (closed ?? clan.Closed) ? 1L : 0L), ("@limit", (long)(memberLimit ?? clan.MemberLimit)), ("@id", clanId));
                return ClanChange.Done;
            }, cancel);
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            // Two clans taking the same new name at once can both pass the check above, as each
            // holds only its own lock; the unique key stops the second.
            return ClanChange.NameTaken;
        }
    }

    public Task<ClanChange> DeleteClanAsync(string clanId, string actorId, CancellationToken cancel = default) =>
        WriteAsync(async db =>
        {
            // Locked like a join, so a join waiting on the clan finds it gone rather than joining a deleted clan.
            await LockClanAsync(db, clanId, cancel);
            if (await ClanAsync(db, clanId, cancel) == null) return ClanChange.ClanNotFound;
            // An admin may edit the clan, but only the owner may delete it.
            if (await RoleInAsync(db, clanId, actorId, cancel) != ClanRoles.Owner) return ClanChange.NotAllowed;
            // Members and bans go before the clan they refer to, all in one transaction, so no
            // rows are left pointing at a missing clan.
            await db.ExecAsync("DELETE FROM clan_members WHERE clan_id = @c", cancel, ("@c", clanId));
            await db.ExecAsync("DELETE FROM clan_bans WHERE clan_id = @c", cancel, ("@c", clanId));
            await db.ExecAsync("DELETE FROM clans WHERE id = @c", cancel, ("@c", clanId));
            return ClanChange.Done;
        }, cancel);

    /// <summary>
    /// Refusals have a fixed order: no such clan, already in a clan (this one or another), banned,
    /// closed, full. A banned player therefore hears Banned even when the clan is also closed or
    /// full.
    /// </summary>
    public async Task<ClanChange> JoinClanAsync(string clanId, string playerId, CancellationToken cancel = default)
    {
        try
        {
            return await WriteAsync(async db =>
            {
                // The clan row is locked so two joins cannot both take the last place; the count is read
                // after the lock, in a statement of its own, so it sees the joins that went before.
                await LockClanAsync(db, clanId, cancel);
                var clan = await ClanAsync(db, clanId, cancel);
                if (clan == null) return ClanChange.ClanNotFound;
                if (await MembershipAsync(db, playerId, cancel) != null) return ClanChange.AlreadyMember;
                if (Convert.ToInt64(await db.ScalarAsync("SELECT COUNT(*) FROM clan_bans WHERE clan_id = @c AND player_id = @p",
                        cancel, ("@c", clanId), ("@p", playerId))) > 0)
                    return ClanChange.Banned;
                if (clan.Closed) return ClanChange.Closed;
                // With a limit of 20, the twentieth player still gets in at a count of 19, and the
                // next is refused at 20.
                if (clan.MemberCount >= clan.MemberLimit) return ClanChange.Full;
                await db.ExecAsync("INSERT INTO clan_members (player_id, clan_id, role, joined_at) VALUES (@p, @c, 'member', @now)",
                    cancel, ("@p", playerId), ("@c", clanId), ("@now", Now));
                return ClanChange.Done;
            }, cancel);
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            // The lock covers one clan only, so the same player can be joining two different clans
            // at once. The unique key lets one of them through, and the other ends here.
            return ClanChange.AlreadyMember;
        }
    }

    /// <summary>
    /// Removes the player from their clan. An owner who leaves passes the clan on, and a clan left
    /// without members is deleted.
    /// </summary>
    public Task<ClanChange> LeaveClanAsync(string playerId, CancellationToken cancel = default) =>
        WriteAsync(async db =>
        {
            // This first read only tells which clan to lock; its role is not used.
            var before = await MembershipAsync(db, playerId, cancel);
            if (before == null) return ClanChange.NotMember;
            // With the clan locked the role read again is the one that counts (a hand-over may have just moved it).
            await LockClanAsync(db, before.ClanId, cancel);
            var membership = await MembershipAsync(db, playerId, cancel);
            // While this call waited for the lock, the player may have been removed or the clan
            // deleted.
            if (membership == null) return ClanChange.NotMember;
            await db.ExecAsync("DELETE FROM clan_members WHERE player_id = @p", cancel, ("@p", playerId));
            if (membership.Role == "owner")
            {
                // Runs after the owner's own row is deleted, so it finds only those who remain: an
                // admin before a plain member, then whoever joined first, then the lower id. An
                // admin who joined last week goes ahead of a member who joined last year.
                var heir = (string?)await db.ScalarAsync(
                    "SELECT player_id FROM clan_members WHERE clan_id = @c " +
                    "ORDER BY CASE role WHEN 'admin' THEN 0 ELSE 1 END, joined_at, player_id LIMIT 1", cancel, ("@c", membership.ClanId));
                // Nobody is left, so the clan goes, and its bans with it.
                if (heir == null)
                {
                    await db.ExecAsync("DELETE FROM clan_bans WHERE clan_id = @c", cancel, ("@c", membership.ClanId));
                    await db.ExecAsync("DELETE FROM clans WHERE id = @c", cancel, ("@c", membership.ClanId));
                }
                else
                    await db.ExecAsync("UPDATE clan_members SET role = 'owner' WHERE player_id = @p", cancel, ("@p", heir));
            }
            return ClanChange.Done;
        }, cancel);

    /// <summary>
    /// Removes all the named members or none. An empty list from a permitted actor is answered Done
    /// with 0 removed.
    /// </summary>
    public Task<ClanRemoval> RemoveClanMembersAsync(string clanId, string actorId, IReadOnlyCollection<string> playerIds, bool ban,
        CancellationToken cancel = default) =>
        WriteAsync(async db =>
        {
            await LockClanAsync(db, clanId, cancel);
            if (await ClanAsync(db, clanId, cancel) == null) return new ClanRemoval(ClanChange.ClanNotFound);
            string? actorRole = await RoleInAsync(db, clanId, actorId, cancel);
            if (ClanRoles.Rank(actorRole) < ClanRoles.Rank(ClanRoles.Admin)) return new ClanRemoval(ClanChange.NotAllowed);
            // A repeated id is checked and removed only once.
            var ids = playerIds.Distinct().ToList();
            // Every target is checked before anything changes, so a refused request changes nothing.
            foreach (var id in ids)
            {
                string? role = await RoleInAsync(db, clanId, id, cancel);
                // The refusal names the first player who stood in the way.
                if (role == null) return new ClanRemoval(ClanChange.NotMember, id);
                if (!ClanRoles.MayRemove(actorRole!, role)) return new ClanRemoval(ClanChange.NotAllowed, id);
            }
            long now = Now;
            int removed = 0;
            foreach (var id in ids)
            {
                // Each delete adds the rows it really removed. The checks above were made under
                // the same lock, so this is one per player.
                removed += await db.ExecAsync("DELETE FROM clan_members WHERE clan_id = @c AND player_id = @p", cancel,
                    ("@c", clanId), ("@p", id));
                // A ban outlasts the membership, and JoinClanAsync looks it up. An earlier ban
                // keeps its first date.
                if (ban)
                    await db.ExecAsync("INSERT INTO clan_bans (clan_id, player_id, banned_at) VALUES (@c, @p, @now) " +
                        "ON CONFLICT (clan_id, player_id) DO NOTHING", cancel, ("@c", clanId), ("@p", id), ("@now", now));
            }
            return new ClanRemoval(ClanChange.Done, Removed: removed);
        }, cancel);

    public Task<ClanChange> SetClanRoleAsync(string clanId, string actorId, string playerId, string role,
        CancellationToken cancel = default) =>
        WriteAsync(async db =>
        {
            // The check and the change under one lock of the clan: two hand-overs at once cannot both pass the check.
            await LockClanAsync(db, clanId, cancel);
            if (await ClanAsync(db, clanId, cancel) == null) return ClanChange.ClanNotFound;
            string? actorRole = await RoleInAsync(db, clanId, actorId, cancel);
            // Nobody sets their own role, whatever their rank. An owner steps down by making
            // someone else the owner, which lowers the old one below.
            if (ClanRoles.Rank(actorRole) < ClanRoles.Rank(ClanRoles.Admin) || actorId == playerId) return ClanChange.NotAllowed;
            string? targetRole = await RoleInAsync(db, clanId, playerId, cancel);
            if (targetRole == null) return ClanChange.NotMember;
            if (!ClanRoles.MayAssign(actorRole!, targetRole, role)) return ClanChange.NotAllowed;
            // A hand-over takes two updates: the acting owner becomes an admin, then the target
            // becomes the owner. They share a transaction, so others see the clan with either the
            // old owner or the new one.
            if (role == ClanRoles.Owner)
                await db.ExecAsync("UPDATE clan_members SET role = 'admin' WHERE player_id = @p", cancel, ("@p", actorId));
            // The player id alone is enough to select the row, because the target was just found
            // to be a member of this clan.
            await db.ExecAsync("UPDATE clan_members SET role = @r WHERE player_id = @p", cancel, ("@r", role), ("@p", playerId));
            return ClanChange.Done;
        }, cancel);

    // ---- friends and notifications ----------------------------------------------------------------

    public Task AddFriendsAsync(string playerId, string friendId, CancellationToken cancel = default) =>
        WriteAsync(async db =>
        {
            // Friendship is stored once in each direction, so adding A and B writes (A, B) and (B,
            // A), and either player's list can be read from their own rows. Adding the pair again
            // keeps the first rows.
            foreach (var (a, b) in new[] { (playerId, friendId), (friendId, playerId) })
                await db.ExecAsync("INSERT INTO friends (player_id, friend_id, created_at) VALUES (@a, @b, @now) " +
                    "ON CONFLICT (player_id, friend_id) DO NOTHING", cancel, ("@a", a), ("@b", b), ("@now", Now));
        }, cancel);

    /// <summary>
    /// Lists added friends and clan mates together. The players are filtered by id instead of
    /// joined, so someone who is both appears once. The player is excluded explicitly, since the
    /// clan part would also return them.
    /// </summary>
    public Task<IReadOnlyList<PlayerRow>> GetFriendsAsync(string playerId, CancellationToken cancel = default) =>
        ReadAsync<IReadOnlyList<PlayerRow>>(async db => await db.QueryAsync(
            "SELECT " + PlayerColumns + " FROM players p WHERE p.id <> @me AND (" +
            "p.id IN (SELECT friend_id FROM friends WHERE player_id = @me) OR " +
            "p.id IN (SELECT m.player_id FROM clan_members m JOIN clan_members mine ON mine.clan_id = m.clan_id WHERE mine.player_id = @me)) " +
            "ORDER BY p.nickname, p.id", r => ReadPlayer(r), cancel, ("@me", playerId)), cancel);

    public Task AddNotificationAsync(string playerId, string title, string content, string? icon, CancellationToken cancel = default) =>
        WriteAsync(db => db.ExecAsync(
            "INSERT INTO notifications (id, player_id, title, content, icon, created_at, read_at) VALUES (@id, @p, @t, @c, @i, @now, NULL)",
            cancel, ("@id", OrderedId()), ("@p", playerId), ("@t", title), ("@c", content), ("@i", icon), ("@now", Now)), cancel);

    /// <summary>
    /// Shared by all instances in the process and counted up with Interlocked, so ids made in the
    /// same millisecond still differ and sort in order. Fixed widths make text order equal number
    /// order: time 1700000000123 with count 7 starts "001700000000123-000000000007-". After a
    /// restart the count begins again, but the time in front keeps new ids later.
    /// </summary>
    private static long orderedSeq;

    /// <summary>An id that sorts in creation order, also within one millisecond (notifications are read in that order).</summary>
    private string OrderedId() =>
        Now.ToString("D15") + "-" + Interlocked.Increment(ref orderedSeq).ToString("D12") + "-" + NewId()[..8];

    /// <summary>
    /// A write, although it looks like a read: what it returns is marked as read, so a second call
    /// gives only what has arrived since.
    /// </summary>
    public Task<IReadOnlyList<NotificationRow>> TakeUnreadNotificationsAsync(string playerId, CancellationToken cancel = default) =>
        WriteAsync<IReadOnlyList<NotificationRow>>(async db =>
        {
            // One statement marks and returns: of two readers at once, each row goes to the one whose update took it.
            var rows = await db.QueryAsync(
                "UPDATE notifications SET read_at = @now WHERE player_id = @p AND read_at IS NULL " +
                "RETURNING id, player_id, title, content, icon, created_at",
                r => new NotificationRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), S(r, 4), L(r, 5)),
                cancel, ("@p", playerId), ("@now", Now));
            // RETURNING promises no order, so the rows are sorted here. The ordinal comparison
            // fits the fixed-width ids and puts notifications of the same millisecond in the order
            // they were made.
            return rows.OrderBy(n => n.CreatedAt).ThenBy(n => n.Id, StringComparer.Ordinal).ToList();
        }, cancel);

    public Task<int> CountUnreadNotificationsAsync(string playerId, CancellationToken cancel = default) =>
        ReadAsync(async db => (int)Convert.ToInt64(await db.ScalarAsync(
            "SELECT COUNT(*) FROM notifications WHERE player_id = @p AND read_at IS NULL", cancel, ("@p", playerId))), cancel);

    // ---- prizes -----------------------------------------------------------------------------------

    public Task AddPrizeAsync(string playerId, string prizeId, string title, string description, int amount, string currencyId,
        CancellationToken cancel = default) =>
        WriteAsync(db => db.ExecAsync(
            "INSERT INTO prizes (player_id, id, title, description, amount, currency_id, awarded_at, created_at) " +
            "VALUES (@p, @id, @t, @d, @a, @c, NULL, @now) ON CONFLICT (player_id, id) DO NOTHING", cancel,
            ("@p", playerId), ("@id", prizeId), ("@t", title), ("@d", description), ("@a", (long)amount), ("@c", currencyId),
            ("@now", Now)), cancel);

    /// <summary>
    /// Columns 6 to 8 are the currency, and column 5, the award time, is null until the prize is
    /// awarded. The inner join leaves out a prize whose currency has no row in currencies.
    /// </summary>
    public Task<IReadOnlyList<PrizeRow>> GetPrizesAsync(string playerId, CancellationToken cancel = default) =>
        ReadAsync<IReadOnlyList<PrizeRow>>(async db => await db.QueryAsync(
            "SELECT z.id, z.player_id, z.title, z.description, z.amount, z.awarded_at, c.id, c.name, c.icon_url " +
            "FROM prizes z JOIN currencies c ON c.id = z.currency_id WHERE z.player_id = @p ORDER BY z.created_at, z.id",
            r => new PrizeRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), (int)L(r, 4),
                new CurrencyRow(r.GetString(6), r.GetString(7), S(r, 8)), NL(r, 5)), cancel, ("@p", playerId)), cancel);

    /// <summary>
    /// Awards a prize at most once. The condition awarded_at IS NULL is part of the update itself,
    /// so of two calls at once one changes the row and the other changes none.
    /// </summary>
    public Task<PrizeAward> AwardPrizeAsync(string playerId, string prizeId, CancellationToken cancel = default) =>
        WriteAsync(async db =>
        {
            int changed = await db.ExecAsync(
                "UPDATE prizes SET awarded_at = @now WHERE player_id = @p AND id = @id AND awarded_at IS NULL", cancel,
                ("@now", Now), ("@p", playerId), ("@id", prizeId));
            if (changed > 0) return PrizeAward.Awarded;
            // Nothing was changed, so this count only tells the two reasons apart: a prize awarded
            // earlier or one that does not exist.
            long exists = Convert.ToInt64(await db.ScalarAsync("SELECT COUNT(*) FROM prizes WHERE player_id = @p AND id = @id",
                cancel, ("@p", playerId), ("@id", prizeId)));
            return exists > 0 ? PrizeAward.AlreadyAwarded : PrizeAward.NotFound;
        }, cancel);

    // ---- analytics, values, state, contacts, deep links -------------------------------------------

    public Task<bool> RecordEventAsync(string playerId, string kind, string eventId, string payloadJson,
        CancellationToken cancel = default) =>
        WriteAsync(async db => await db.ExecAsync(
            "INSERT INTO analytics_events (player_id, kind, event_id, payload, created_at) VALUES (@p, @k, @e, @j, @now) " +
            "ON CONFLICT (player_id, kind, event_id) DO NOTHING", cancel,
            ("@p", playerId), ("@k", kind), ("@e", eventId), ("@j", payloadJson), ("@now", Now)) > 0, cancel);

    public Task<int> CountEventsAsync(string playerId, string kind, CancellationToken cancel = default) =>
        ReadAsync(async db => (int)Convert.ToInt64(await db.ScalarAsync(
            "SELECT COUNT(*) FROM analytics_events WHERE player_id = @p AND kind = @k", cancel, ("@p", playerId), ("@k", kind))), cancel);

    /// <summary>
    /// Null means that the name has no value, so callers can tell a missing value from a stored 0.
    /// </summary>
    public Task<double?> GetValueAsync(string name, CancellationToken cancel = default) =>
        ReadAsync(async db => await db.ScalarAsync("SELECT value FROM config_values WHERE name = @n", cancel, ("@n", name))
            is { } v ? Convert.ToDouble(v) : (double?)null, cancel);

    public Task SetValueAsync(string name, double value, CancellationToken cancel = default) =>
        WriteAsync(db => db.ExecAsync(
            "INSERT INTO config_values (name, value) VALUES (@n, @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
            cancel, ("@n", name), ("@v", value)), cancel);

    /// <summary>
    /// Keeps one state per player and replaces it as a whole. A null state is stored as NULL and
    /// does not delete the row.
    /// </summary>
    public Task SaveStateAsync(string playerId, string? state, CancellationToken cancel = default) =>
        WriteAsync(db => db.ExecAsync(
            "INSERT INTO player_state (player_id, state, updated_at) VALUES (@p, @s, @now) " +
            "ON CONFLICT (player_id) DO UPDATE SET state = excluded.state, updated_at = excluded.updated_at", cancel,
            ("@p", playerId), ("@s", state), ("@now", Now)), cancel);

    /// <summary>
    /// Null both for a player who never saved a state and for one whose saved state is null.
    /// </summary>
    public Task<string?> GetStateAsync(string playerId, CancellationToken cancel = default) =>
        ReadAsync(async db => (string?)await db.ScalarAsync("SELECT state FROM player_state WHERE player_id = @p", cancel,
            ("@p", playerId)), cancel);

    /// <summary>
    /// Replaces the whole list in one transaction, so readers see the old contacts or the new ones
    /// but no mixture. An empty list deletes all of them.
    /// </summary>
    public Task ReplaceContactsAsync(string playerId, IReadOnlyList<ContactRow> contacts, CancellationToken cancel = default) =>
        WriteAsync(async db =>
        {
            // Two uploads at once take turns, so the second does not insert beside the first's rows.
            await db.QueryAsync("SELECT id FROM players WHERE id = @p" + ForUpdate, r => r.GetString(0), cancel, ("@p", playerId));
            await db.ExecAsync("DELETE FROM contacts WHERE player_id = @p", cancel, ("@p", playerId));
            // The list index becomes the position, by which GetContactsAsync restores the order of
            // the upload.
            for (int i = 0; i < contacts.Count; i++)
                await db.ExecAsync("INSERT INTO contacts (player_id, position, name, phone_number) VALUES (@p, @i, @n, @ph)", cancel,
                    ("@p", playerId), ("@i", (long)i), ("@n", contacts[i].Name), ("@ph", contacts[i].PhoneNumber));
        }, cancel);

    public Task<IReadOnlyList<ContactRow>> GetContactsAsync(string playerId, CancellationToken cancel = default) =>
        ReadAsync<IReadOnlyList<ContactRow>>(async db => await db.QueryAsync(
            "SELECT name, phone_number FROM contacts WHERE player_id = @p ORDER BY position",
            r => new ContactRow(S(r, 0), S(r, 1)), cancel, ("@p", playerId)), cancel);

    /// <summary>
    /// Every call adds a row with a new id, so the same link opened twice is listed twice.
    /// </summary>
    public Task RecordDeepLinkAsync(string playerId, string link, CancellationToken cancel = default) =>
        WriteAsync(db => db.ExecAsync("INSERT INTO deep_links (id, player_id, link, created_at) VALUES (@id, @p, @l, @now)", cancel,
            ("@id", NewId()), ("@p", playerId), ("@l", link), ("@now", Now)), cancel);

    /// <summary>
    /// Oldest first. The ids are random, so links recorded in the same millisecond have a stable
    /// order, though not necessarily the order in which they came.
    /// </summary>
    public Task<IReadOnlyList<string>> GetDeepLinksAsync(string playerId, CancellationToken cancel = default) =>
        ReadAsync<IReadOnlyList<string>>(async db => await db.QueryAsync(
            "SELECT link FROM deep_links WHERE player_id = @p ORDER BY created_at, id", r => r.GetString(0), cancel,
            ("@p", playerId)), cancel);
}
