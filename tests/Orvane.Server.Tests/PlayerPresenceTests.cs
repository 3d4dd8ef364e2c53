/*
 * Checks how PlayerPresence answers calls from memory and passes the last-seen times on to a
 * SQLite storage in batches. xUnit makes a new instance of the class for each test, so
 * InitializeAsync gives each its own folder and migrated database, and DisposeAsync takes them
 * away again. Storage and presence share one hand-moved clock, so a test steps over the one-minute
 * limit without waiting. The tests drive CheckAsync, FlushAsync and ForgetIdlePlayers, or the
 * storage's TouchPlayersAsync directly, and then read the stored row back through LastSeenAsync.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Orvane.Server.Identity;
using Orvane.Server.Storage;

namespace Orvane.Server.Tests;

public sealed class PlayerPresenceTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvane-presence-" + Guid.NewGuid().ToString("N"));
    private SqliteOrvaneStorage store = null!;
    /// <summary>
    /// Starts at 1,000,000 ms, so ten seconds later reads 1,010,000; the expected values below are
    /// this start plus the seconds a test has added.
    /// </summary>
    private readonly HandClock clock = new(DateTimeOffset.FromUnixTimeMilliseconds(1_000_000));

    public async Task InitializeAsync()
    {
        store = new SqliteOrvaneStorage(Path.Combine(dir, "p.db"), clock);
        await store.MigrateAsync();
    }

    public async Task DisposeAsync()
    {
        // The storage is closed first so that its file is no longer open when the folder goes; a
        // folder that still cannot be deleted does not fail the test.
        await store.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Reads the row rather than the presence, so a time that is only noted does not show here. The
    /// player must exist, or the null row throws.
    /// </summary>
    private async Task<long> LastSeenAsync(string id) => (await store.GetPlayerAsync(id))!.LastSeenAt;

    [Fact]
    public async Task A_call_notes_the_time_without_writing_and_the_noted_times_are_stored_together_once_a_minute_per_player()
    {
        var a = await store.CreatePlayerAsync(new NewPlayer("A", true));
        var b = await store.CreatePlayerAsync(new NewPlayer("B", true));
        var presence = new PlayerPresence(store, clock, NullLogger<PlayerPresence>.Instance);
        await using (presence)
        {
            Assert.Equal(PresenceCheck.Unknown, await presence.CheckAsync("nobody", 0, CancellationToken.None));
            clock.Now = clock.Now.AddSeconds(10);
            Assert.Equal(PresenceCheck.Current, await presence.CheckAsync(a.Id, 0, CancellationToken.None));
            Assert.Equal(PresenceCheck.Current, await presence.CheckAsync(b.Id, 0, CancellationToken.None));
            // Still the creation time, although the call came at 1,010,000.
            Assert.Equal(1_000_000, await LastSeenAsync(a.Id)); // noted, not yet stored
            await presence.FlushAsync();
            Assert.Equal(1_010_000, await LastSeenAsync(a.Id));
            Assert.Equal(1_010_000, await LastSeenAsync(b.Id));

            // Within the minute a call notes nothing new; after it, the newer time is noted.
            clock.Now = clock.Now.AddSeconds(30);
            // At 1,040,000 only 30 seconds have passed since the noted 1,010,000, so the flush
            // that follows has nothing newer to store for A.
            await presence.CheckAsync(a.Id, 0, CancellationToken.None);
            await presence.FlushAsync();
            Assert.Equal(1_010_000, await LastSeenAsync(a.Id));
            // 30 + 31 seconds make 1,071,000, which is 61 seconds after the last noted time and so
            // past the minute. No flush follows: leaving the using block has to store it.
            clock.Now = clock.Now.AddSeconds(31);
            await presence.CheckAsync(a.Id, 0, CancellationToken.None);
        }
        // Stopping stores what was still noted.
        Assert.Equal(1_071_000, await LastSeenAsync(a.Id));
        // B made no call after the first flush, so the final store leaves its time alone.
        Assert.Equal(1_010_000, await LastSeenAsync(b.Id));
    }

    [Fact]
    public async Task A_flush_cancelled_before_its_write_ran_keeps_the_times_for_the_next_one()
    {
        var a = await store.CreatePlayerAsync(new NewPlayer("A", true));
        var presence = new PlayerPresence(store, clock, NullLogger<PlayerPresence>.Instance);
        await using (presence)
        {
            clock.Now = clock.Now.AddSeconds(10);
            await presence.CheckAsync(a.Id, 0, CancellationToken.None);

            // Another connection holds the file's write lock, so the writer waits on a first write while the
            // flush's write queues behind it and is cancelled there, as a stop cancels a flush in progress.
            await using var other = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + store.Path + ";Pooling=False");
            // Pooling is off so that disposing this connection really closes the file, which the
            // folder's deletion needs.
            await other.OpenAsync();
            await using (var begin = other.CreateCommand())
            {
                begin.CommandText = "BEGIN IMMEDIATE";
                await begin.ExecuteNonQueryAsync();
            }
            // The time 1 lies far below the stored 1,000,000, so this write occupies the writer
            // without changing the row that is checked at the end.
            var first = store.TouchPlayersAsync([(a.Id, 1)]);
            // Gives the writer time to take up the first write and block on the lock; without the
            // pause the flush might not find it busy.
            await Task.Delay(200);
            using var cancel = new CancellationTokenSource();
            var flush = presence.FlushAsync(cancel.Token);
            cancel.Cancel();
            await using (var commit = other.CreateCommand())
            {
                commit.CommandText = "COMMIT";
                await commit.ExecuteNonQueryAsync();
            }
            await first;
            // The flush may end cancelled or complete, and both are accepted: what counts is that
            // the time is stored after the next flush.
            try { await flush; } catch (OperationCanceledException) { }

            await presence.FlushAsync();
            Assert.Equal(1_010_000, await LastSeenAsync(a.Id));
        }
    }

    [Fact]
    public async Task Stored_times_never_move_back()
    {
        var a = await store.CreatePlayerAsync(new NewPlayer("A", true));
        await store.TouchPlayersAsync([(a.Id, 2_000_000)]);
        // The older time for A must lose against 2,000,000, and an id without a row must not make
        // the batch fail.
        await store.TouchPlayersAsync([(a.Id, 1_500_000), ("nobody", 3_000_000)]);
        Assert.Equal(2_000_000, await LastSeenAsync(a.Id));
    }

    /// <summary>
    /// The counts sit around the size of a part: a single row, exactly one full part, one row over,
    /// and two full parts with a rest of five.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(SqlOrvaneStorage.TouchPart)]
    [InlineData(SqlOrvaneStorage.TouchPart + 1)]
    [InlineData(2 * SqlOrvaneStorage.TouchPart + 5)]
    public async Task Many_times_are_stored_in_parts_and_every_one_arrives(int count)
    {
        var players = await Task.WhenAll(Enumerable.Range(0, count).Select(i => store.CreatePlayerAsync(new NewPlayer("P" + i, true))));
        // Each player gets a different time, so a row that is lost or given its neighbour's value
        // at a part's edge shows up.
        await store.TouchPlayersAsync(players.Select((p, i) => (p.Id, 5_000_000L + i)).ToArray());
        for (int i = 0; i < count; i++) Assert.Equal(5_000_000L + i, await LastSeenAsync(players[i].Id));
    }

    [Fact]
    public async Task Players_not_seen_for_a_minute_are_forgotten_and_their_next_call_reads_the_stored_truth()
    {
        var a = await store.CreatePlayerAsync(new NewPlayer("A", true));
        var b = await store.CreatePlayerAsync(new NewPlayer("B", true));
        await using var presence = new PlayerPresence(store, clock, NullLogger<PlayerPresence>.Instance);
        await presence.CheckAsync(a.Id, 0, CancellationToken.None);
        await presence.CheckAsync(b.Id, 0, CancellationToken.None);
        clock.Now = clock.Now.AddSeconds(30);
        presence.ForgetIdlePlayers();
        Assert.Equal(2, presence.HeldCount);

        // B calls again past the minute (read afresh); A is not seen any more.
        clock.Now = clock.Now.AddSeconds(31);
        // At 61 seconds B is seen again while A was last seen at 0, so the next forgetting drops A
        // alone.
        await presence.CheckAsync(b.Id, 0, CancellationToken.None);
        presence.ForgetIdlePlayers();
        Assert.Equal(1, presence.HeldCount);

        // A's account moved on meanwhile (a sign-in ended its anonymous tokens): the row says so.
        await store.SignInWithIdentityAsync("test", "a-account", a.Id, "A");
        // The sign-in raised the number that A's row expects from 0 to 1. Had A still been held in
        // memory, the old 0 could have passed as Current.
        Assert.Equal(PresenceCheck.Ended, await presence.CheckAsync(a.Id, 0, CancellationToken.None));
        Assert.Equal(PresenceCheck.Current, await presence.CheckAsync(a.Id, 1, CancellationToken.None));
        Assert.Equal(2, presence.HeldCount);
    }

    /// <summary>
    /// Only the UTC time is set by hand; timers and timestamps of the base TimeProvider still run
    /// on real time.
    /// </summary>
    private sealed class HandClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;
        public override DateTimeOffset GetUtcNow() => Now;
    }
}
