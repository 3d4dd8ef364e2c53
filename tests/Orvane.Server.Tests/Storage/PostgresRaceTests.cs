/*
 * Releases many calls together against PostgreSQL and checks the state they leave, whatever order
 * they ran in. AllAtOnceAsync is the common starting gate, while ClanAsync and MembersAsync build
 * the clan that a race is fought over. The tests look at the replies and then, where a reply
 * cannot show the damage, read the storage or run SQL of their own. The last test leaves HTTP
 * aside and races two storage objects over a schema it makes and drops itself.
 */
using Orvane.Server.Storage;

namespace Orvane.Server.Tests.Storage;

/// <summary>
/// Requests that race each other over real HTTP against a server on PostgreSQL, where writers run at the
/// same time (SQLite takes them in turn and cannot show these).
/// </summary>
public class PostgresRaceTests(PostgresServerFixture server) : IClassFixture<PostgresServerFixture>
{
    /// <summary>
    /// All racers and the owner must fit in one clan, so this has to stay below the member_limit of
    /// 50 in ClanAsync.
    /// </summary>
    private const int Racers = 12;

    /// <summary>
    /// Clan names must be unique, so a random tail keeps the tests, which share one server, out of
    /// each other's way.
    /// </summary>
    private async Task<(string Id, string Code)> ClanAsync(string owner)
    {
        var reply = await server.CallAsync("POST", "/client/clans", owner, new { clan_name = "Race " + Guid.NewGuid().ToString("N")[..10], member_limit = 50 });
        Assert.True(reply.Code == 200, reply.Text);
        var clan = reply.Data.GetProperty("clan");
        return (clan.GetProperty("clan_id").GetString()!, clan.GetProperty("invite_code").GetString()!);
    }

    /// <summary>
    /// Task.WhenAll keeps the order of its tasks, so the token at index i belongs to the i-th
    /// member whichever join ended first.
    /// </summary>
    private async Task<string[]> MembersAsync(string code, int count) =>
        await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
        {
            string token = await server.SignInAsync();
            Assert.Equal(200, (await server.CallAsync("POST", "/client/clans/join", token, new { invite_code = code })).Code);
            return token;
        }));

    /// <summary>Starts every call at once (after all are ready), so they meet in the database.</summary>
    private static async Task<Reply[]> AllAtOnceAsync(int count, Func<int, Task<Reply>> call)
    {
        // Without this option SetResult would run the waiting calls one after another on this
        // thread, each up to its first real wait, and blunt the race.
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // ToArray runs the query now, so each call is already waiting at the gate when it opens.
        var calls = Enumerable.Range(0, count).Select(async i => { await start.Task; return await call(i); }).ToArray();
        start.SetResult();
        return await Task.WhenAll(calls);
    }

    [SkippableFact]
    public async Task Simultaneous_owner_hand_overs_leave_exactly_one_owner()
    {
        server.Require();
        string owner = await server.SignInAsync();
        var (clan, code) = await ClanAsync(owner);
        var members = await MembersAsync(code, Racers);

        // Each call hands the clan to a different member with the token of the same first owner.
        // Once one of them has gone through, that caller is no longer the owner and the rest must
        // be refused.
        var replies = await AllAtOnceAsync(Racers, i => server.CallAsync("POST", "/client/clans/" + clan + "/assign_role", owner,
            new { player_id = ServerFixture.PlayerIdOf(members[i]), role = "owner" }));

        Assert.All(replies, r => Assert.True(r.Code is 200 or 403, r.Text));
        Assert.Single(replies, r => r.Code == 200);
        // A hand-over removes nobody: 12 members and the first owner still make 13 rows, one of
        // them the owner.
        var roles = (await server.Host.Storage.GetClanMembersAsync(clan, 0, 100)).Select(m => m.Role).ToList();
        Assert.Equal(1, roles.Count(r => r == "owner"));
        Assert.Equal(Racers + 1, roles.Count);
    }

    [SkippableFact]
    public async Task Parallel_reads_deliver_each_notification_once()
    {
        server.Require();
        string token = await server.SignUpAsync();
        string me = ServerFixture.PlayerIdOf(token);
        for (int i = 0; i < 20; i++) await server.Host.Storage.AddNotificationAsync(me, "n" + i, "content " + i, null);

        // Reading notifications takes them, so the 16 readers share the 20 between them. A reply
        // may be empty, but together they must hold each title once.
        var replies = await AllAtOnceAsync(16, _ => server.CallAsync("GET", "/client/players/" + me + "/notifications", token));

        var titles = replies.SelectMany(r => r.Data.GetProperty("notifications").EnumerateArray().Select(n => n.GetProperty("title").GetString()!)).ToList();
        // Both sides are sorted as text, so only the set matters: a title lost or delivered twice
        // makes the lists differ.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "n" + i).Order(), titles.Order());
    }

    [SkippableFact]
    public async Task Parallel_address_book_uploads_of_one_player_all_succeed_and_one_of_them_is_stored()
    {
        server.Require();
        string token = await server.SignUpAsync();
        // Each name carries the number of its upload, so "U3 C7" shows that the row came from
        // upload 3.
        var replies = await AllAtOnceAsync(8, i => server.CallAsync("POST", "/users/update_contacts", token,
            new { contacts = Enumerable.Range(0, 30).Select(k => new { name = "U" + i + " C" + k, phone_number = "555" + k }).ToArray() }));

        Assert.All(replies, r => Assert.True(r.Code == 200, r.Text));
        var stored = await server.Host.Storage.GetContactsAsync(ServerFixture.PlayerIdOf(token));
        Assert.Equal(30, stored.Count);
        // A single prefix over the 30 rows means that one upload was stored whole, with no rows of
        // another mixed in.
        Assert.Single(stored.Select(c => c.Name!.Split(' ')[0]).Distinct());
    }

    [SkippableFact]
    public async Task A_join_and_a_ban_racing_never_leave_a_banned_member()
    {
        server.Require();
        string owner = await server.SignInAsync();
        var (clan, code) = await ClanAsync(owner);
        var joiners = await Task.WhenAll(Enumerable.Range(0, Racers).Select(_ => server.SignInAsync()));
        // Even numbers join and odd ones ban the same player: calls 6 and 7 both concern
        // joiners[3].
        var replies = await AllAtOnceAsync(Racers * 2, i => i % 2 == 0
            ? server.CallAsync("POST", "/client/clans/join", joiners[i / 2], new { invite_code = code })
            : server.CallAsync("POST", "/client/clans/" + clan + "/ban_players", owner,
                new { player_ids = new[] { ServerFixture.PlayerIdOf(joiners[i / 2]) } }));

        // The join or the ban may come first, so refusals are accepted too. The query decides: it
        // counts players who are banned from a clan and a member of it at the same time.
        Assert.All(replies, r => Assert.True(r.Code is 200 or 403 or 404, r.Text));
        Assert.Equal(0L, await server.ScalarAsync(
            "SELECT COUNT(*) FROM clan_bans b JOIN clan_members m ON m.clan_id = b.clan_id AND m.player_id = b.player_id"));
    }

    [SkippableFact]
    public async Task Two_servers_starting_on_one_empty_database_at_once_migrate_and_seed_it_once()
    {
        server.Require();
        string schema = "t_" + Guid.NewGuid().ToString("N");
        string connection = Tavrin.TestSupport.Requires.PostgresConnectionString!;
        var a = new PostgresOrvaneStorage(connection, schema);
        var b = new PostgresOrvaneStorage(connection, schema);
        try
        {
            // Both at once on a schema that does not exist yet, as two servers starting together.
            await Task.WhenAll(a.MigrateAsync(), b.MigrateAsync());
            var players = Enumerable.Range(0, 40).Select(i => (new NewPlayer("Bot " + i, false, IsComputer: true), (double)i)).ToList();
            // Both offer the same 40 players, and only the one that did the seeding answers true.
            // Counts of 40 rather than 80 show that the other wrote nothing.
            var seeded = await Task.WhenAll(a.SeedIfEmptyAsync("board", players), b.SeedIfEmptyAsync("board", players));
            Assert.Single(seeded, s => s);
            Assert.Equal(40, await a.CountPlayersAsync());
            Assert.Equal(40, await a.CountEntriesAsync("board", ""));
        }
        finally
        {
            // The schema is dropped while this storage is still open; both are disposed after
            // that.
            await a.DropSchemaAsync();
            await a.DisposeAsync();
            await b.DisposeAsync();
        }
    }
}
