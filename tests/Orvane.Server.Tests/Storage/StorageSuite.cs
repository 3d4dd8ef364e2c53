/*
 * Runs one set of behaviour checks on whatever store a subclass creates. For each test xUnit calls
 * InitializeAsync, which creates and migrates the store, then the test body, then DisposeAsync.
 * Test bodies reach the store through a property that skips them when creation gave null, which is
 * why they carry SkippableFact or SkippableTheory. Results are read back through the storage
 * interface and not by SQL, and ranks and opponents are compared with expectations worked out
 * apart from the store, by a sort in the test or by OpponentSearch.PickRank. Some tests start many
 * calls at once to check that totals and limits hold under racing writes.
 */
using Orvane.Server.Features;
using Orvane.Server.Storage;
using Tavrin.TestSupport;

namespace Orvane.Server.Tests.Storage;

/// <summary>The storage contract, run on every implementation: each subclass gives a fresh, migrated store.</summary>
public abstract partial class StorageSuite : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, and still null after it when Create found no database.
    /// </summary>
    private IOrvaneStorage? store;

    /// <summary>The store under test; a test on a database that is not available here is skipped.</summary>
    protected IOrvaneStorage Store
    {
        get
        {
            // The check runs when a test body first reads the property, so a test that works only
            // through Reopen has to touch Store as well or it will not be skipped.
            Requires.That(store != null, MissingDatabase);
            return store!;
        }
    }

    /// <summary>A fresh store, or null when its database is not available on this machine.</summary>
    protected abstract IOrvaneStorage? Create();
    protected virtual string MissingDatabase => "database";
    /// <summary>
    /// Runs after the store is disposed, and also when Create returned null, so an override has to
    /// cope with a database that was never made.
    /// </summary>
    protected virtual Task DestroyAsync() => Task.CompletedTask;
    /// <summary>Another store on the same database (a restart, or a second server), reading the given clock.</summary>
    protected abstract IOrvaneStorage Reopen(TimeProvider clock);

    public async Task InitializeAsync()
    {
        // xUnit builds a new instance of the class for each test, so Create runs once per test and
        // the exact counts asserted below start from an empty board and player list.
        store = Create();
        if (store != null) await store.MigrateAsync();
    }

    public async Task DisposeAsync()
    {
        // The store is closed first, so that an override of DestroyAsync can remove the database
        // without the store still using it.
        if (store != null) await store.DisposeAsync();
        await DestroyAsync();
    }

    private Task<PlayerRow> PlayerAsync(string name = "P", bool anonymous = false) => Store.CreatePlayerAsync(new NewPlayer(name, anonymous));

    /// <summary>
    /// Three writes with different rules for a repeat: GetOrAddSettingAsync keeps the stored value
    /// and returns it, SetSettingAsync overwrites it, and RegisterAppAsync accepts a key that is
    /// already there.
    /// </summary>
    [SkippableFact]
    public async Task Migrating_again_changes_nothing_and_settings_keep_the_first_value()
    {
        // InitializeAsync has migrated this database already, so this is the second run.
        await Store.MigrateAsync();
        Assert.Equal("a", await Store.GetOrAddSettingAsync("secret", "a"));
        Assert.Equal("a", await Store.GetOrAddSettingAsync("secret", "b"));
        await Store.SetSettingAsync("secret", "c");
        Assert.Equal("c", await Store.GetSettingAsync("secret"));
        Assert.Null(await Store.GetSettingAsync("missing"));
        await Store.RegisterAppAsync("key-1", "App");
        await Store.RegisterAppAsync("key-1", "App again");
        Assert.True(await Store.IsAppRegisteredAsync("key-1"));
        Assert.False(await Store.IsAppRegisteredAsync("key-2"));
        // Values with quotes and SQL in them are data, not SQL.
        await Store.SetSettingAsync("x'; DROP TABLE players; --", "y'");
        Assert.Equal("y'", await Store.GetSettingAsync("x'; DROP TABLE players; --"));
        // The count can only be read if the players table is still there; it is 0 because this
        // test creates no player.
        Assert.Equal(0, await Store.CountPlayersAsync());
    }

    [SkippableFact]
    public async Task Signing_in_with_a_new_identity_upgrades_the_anonymous_player_and_a_known_one_finds_its_account()
    {
        var anon = await PlayerAsync("Guest", anonymous: true);
        // The identity is unknown and the current player, passed as the third argument, is
        // anonymous, so that player's own row becomes the account and keeps its id.
        var account = await Store.SignInWithIdentityAsync("custom", "alice", anon.Id, "New");
        Assert.Equal(anon.Id, account.Id);
        Assert.False(account.Anonymous);
        Assert.False((await Store.GetPlayerAsync(anon.Id))!.Anonymous);

        var otherAnon = await PlayerAsync("Guest 2", anonymous: true);
        // The identity is known by now, so its account wins over the current player, and the
        // second guest is left anonymous.
        Assert.Equal(anon.Id, (await Store.SignInWithIdentityAsync("custom", "alice", otherAnon.Id, "New")).Id);
        Assert.True((await Store.GetPlayerAsync(otherAnon.Id))!.Anonymous);

        // An account (not anonymous) is never taken over by a new identity: a new account is made.
        var fresh = await Store.SignInWithIdentityAsync("entity", "partner-1", anon.Id, "Partner");
        Assert.NotEqual(anon.Id, fresh.Id);
        Assert.Equal(fresh.Id, (await Store.FindByIdentityAsync("entity", "partner-1"))!.Id);

        // Racing sign-ins with one identity end on one account.
        var racers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Store.SignInWithIdentityAsync("custom", "bob", null, "Bob")));
        // The eight calls pass no current player, so there is no row to upgrade. Whichever call
        // creates the account, the others have to return the same id, which leaves one distinct
        // value.
        Assert.Single(racers.Select(r => r.Id).Distinct());
    }

    [SkippableFact]
    public async Task Score_reports_keep_the_best_ignore_repeats_and_rank_ties_by_time()
    {
        var a = await PlayerAsync("A");
        var b = await PlayerAsync("B");
        var c = await PlayerAsync("C");
        Assert.Equal(ScoreReportOutcome.NewBest, await Store.ReportScoreAsync(new("b1", "", a.Id, "r1", 100)));
        // Report id r1 has been used by this player, so the higher score of 500 is dropped instead
        // of becoming the best; the entry is still expected to read 100 further down.
        Assert.Equal(ScoreReportOutcome.AlreadyReported, await Store.ReportScoreAsync(new("b1", "", a.Id, "r1", 500)));
        Assert.Equal(ScoreReportOutcome.NotBetter, await Store.ReportScoreAsync(new("b1", "", a.Id, "r2", 40)));
        await Store.ReportScoreAsync(new("b1", "", b.Id, "r1", 100)); // same id as A's, another player: its own report
        await Store.ReportScoreAsync(new("b1", "", c.Id, "r1", 200));
        // The same board name with another section: this score must not show up in the list or the
        // count of the empty section.
        await Store.ReportScoreAsync(new("b1", "level-2", c.Id, "r9", 5));

        var entries = await Store.GetEntriesAsync("b1", "", 0, 10);
        // C leads with 200. A and B both hold 100, and A reported it first, so A is second and B
        // third.
        Assert.Equal([c.Id, a.Id, b.Id], entries.Select(e => e.Player.Id));
        Assert.Equal([1, 2, 3], entries.Select(e => e.Rank));
        Assert.Equal(100, entries[1].Score);
        Assert.Equal(3, (await Store.GetEntryAsync("b1", "", b.Id))!.Rank);
        Assert.Equal(2, (await Store.GetEntryAsync("b1", "", a.Id))!.Rank);
        Assert.Equal(3, await Store.CountEntriesAsync("b1", ""));
        Assert.Equal(1, await Store.CountEntriesAsync("b1", "level-2"));
        Assert.Null(await Store.GetEntryAsync("b1", "", "nobody"));
        // Offset 2 and limit 5 on a board of three: the page starts at the third entry and ends
        // with the board.
        Assert.Equal([b.Id], (await Store.GetEntriesAsync("b1", "", 2, 5)).Select(e => e.Player.Id));
    }

    [SkippableFact]
    public async Task Ranks_agree_with_the_ranked_list_and_the_opponent_search_picks_the_rank_the_rule_picks()
    {
        // Many ties, as real boards have: 30 players over 6 scores. The five holding 50 then improve to 70,
        // so the count of 50 runs out and 70 is counted in, and one more improves past everyone.
        var ids = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            ids.Add((await PlayerAsync("R" + i)).Id);
            // The remainder gives scores from 0 to 50 in steps of ten, five players each; 50 falls
            // to indexes 5, 11, 17, 23 and 29, the ones raised next.
            await Store.ReportScoreAsync(new ScoreReport("rel", "", ids[i], "r", 10 * (i % 6)));
        }
        foreach (int i in new[] { 5, 11, 17, 23, 29 })
            Assert.Equal(ScoreReportOutcome.NewBest, await Store.ReportScoreAsync(new ScoreReport("rel", "", ids[i], "better", 70)));
        // Index 0 leaves the group at 0 and leads alone with 90, followed by the five at 70.
        // Twenty players stay on 10 to 40 and four on 0, so the board still holds 30.
        await Store.ReportScoreAsync(new ScoreReport("rel", "", ids[0], "best", 90));
        var all = await Store.GetEntriesAsync("rel", "", 0, 100);
        Assert.Equal(30, all.Count);
        Assert.Equal(30, await Store.CountEntriesAsync("rel", ""));
        // Asks for each player's rank singly and compares it with the place in the list, which is
        // where a tie counted wrongly would show.
        for (int rank = 1; rank <= 30; rank++)
            Assert.Equal(rank, (await Store.GetEntryAsync("rel", "", all[rank - 1].Player.Id))!.Rank);

        // This player reports no score, so as a caller it counts as rank 31, one below the last of
        // the 30.
        string unranked = (await PlayerAsync("U")).Id;
        var callers = new[] { 1, 2, 15, 29, 30 }.Select(r => (Id: all[r - 1].Player.Id, Own: r, Ranked: true))
            .Append((Id: unranked, Own: 31, Ranked: false));
        // A window is a pair of offsets from the caller's rank, negative ones pointing to better
        // ranks. The list has a window holding only the caller, some wholly off either end of the
        // board, one with its bounds swapped and one far wider than the board.
        var windows = new[] { (-25, 25), (-5, 5), (0, 0), (10, 20), (-20, -10), (100, 200), (-200, -100), (3, -3), (-1_000_000, 1_000_000) };
        foreach (var (id, own, ranked) in callers)
            foreach (var (first, second) in windows)
                foreach (long draw in new long[] { 0, 1, 2, 7, 13, 29, 31, 1_000_000_000_000_007 })
                {
                    // PickRank works out the rank from numbers alone, so it serves as the
                    // reference for each store's own search. A rank is expected in every
                    // combination, even for windows off the board, because there is always another
                    // player to pick.
                    int expected = OpponentSearch.PickRank(own, ranked, 30, first, second, draw)!.Value;
                    var found = await Store.FindOpponentAsync("rel", "", id, first, second, draw);
                    string what = $"caller at {own}, window {first}..{second}, draw {draw}";
                    Assert.True(found != null, what);
                    Assert.True(expected == found!.Entry.Rank, what + ": rank " + found.Entry.Rank + ", expected " + expected);
                    Assert.Equal(all[expected - 1].Player.Id, found.Entry.Player.Id);
                    // Score and time are compared with the list too, so the right player with
                    // outdated values would still fail.
                    Assert.Equal((all[expected - 1].Score, all[expected - 1].AchievedAt), (found.Entry.Score, found.Entry.AchievedAt));
                    Assert.NotEqual(id, found.Entry.Player.Id);
                }
    }

    /// <summary>One board's reports: (player, score, milliseconds the clock moves before the report).</summary>
    public static TheoryData<string, (int Player, double Score, int Step)[]> RankBoards => new()
    {
        { "empty", [] },
        { "one player", [(0, 10, 1)] },
        { "ties on two scores, first to reach a score ahead", [(0, 50, 1), (1, 50, 1), (2, 40, 1), (3, 50, 1), (4, 40, 1), (5, 50, 1)] },
        {
            "a player improving into a tie group and then past it",
            [(0, 30, 1), (1, 30, 1), (2, 30, 1), (3, 30, 1), (4, 20, 1), (5, 10, 1), (4, 30, 1), (5, 30, 1), (4, 31, 1), (1, 29, 1)]
        },
        { "equal scores reported in the same millisecond", [(0, 70, 0), (1, 70, 0), (2, 70, 0), (3, 60, 0), (4, 70, 0), (3, 70, 0), (5, 80, 1)] },
    };

    /// <summary>
    /// Uses a store with a settable clock, so that the steps in the data decide which scores share
    /// a time. The whole board is compared again after each report, so a failure names the report
    /// that caused it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(RankBoards))]
    public async Task Ranks_from_memory_equal_a_full_sort_of_the_stored_board_as_reports_commit_and_after_a_restart(
        string name, (int Player, double Score, int Step)[] reports)
    {
        // Reading the property skips the test when there is no database; Reopen, called next, has
        // no such check in front of it.
        _ = Store;
        var clock = new SetClock();
        string board = "ranks";
        await using var live = Reopen(clock);
        var ids = new List<string>();
        // Six players, to cover the indexes 0 to 5 that RankBoards uses.
        for (int i = 0; i < 6; i++) ids.Add((await live.CreatePlayerAsync(new NewPlayer("K" + i, false))).Id);
        // Never reports a score, so its opponent search runs as that of an unranked caller.
        string outsider = (await live.CreatePlayerAsync(new NewPlayer("Outsider", false))).Id;

        async Task CheckAsync(IOrvaneStorage store, string when)
        {
            // The full sort: every stored entry, ordered as the board ranks (best score, then first to reach it, then id).
            var stored = new List<LeaderboardEntry>();
            foreach (var id in ids)
                if (await store.GetEntryAsync(board, "", id) is { } e) stored.Add(e);
            // Ids are compared ordinally because the order must not depend on the machine's
            // culture; this key decides only when score and time are both equal.
            var sorted = stored.OrderByDescending(e => e.Score).ThenBy(e => e.AchievedAt).ThenBy(e => e.Player.Id, StringComparer.Ordinal).ToList();
            string what = name + ", " + when;
            Assert.Equal(sorted.Count, await store.CountEntriesAsync(board, ""));
            // Takes the rank that GetEntryAsync gave for each player, in sorted order, and expects
            // 1, 2, 3 and so on without gaps or shared ranks.
            Assert.Equal(Enumerable.Range(1, sorted.Count), sorted.Select(e => stored.Single(s => s.Player.Id == e.Player.Id).Rank));
            var page = await store.GetEntriesAsync(board, "", 0, 50);
            Assert.True(sorted.Select(e => (e.Player.Id, e.Score, e.AchievedAt)).SequenceEqual(page.Select(e => (e.Player.Id, e.Score, e.AchievedAt))), what);
            Assert.Equal(Enumerable.Range(1, sorted.Count), page.Select(e => e.Rank));
            // Offset 1 and limit 2: the second and third entries, or fewer on a shorter board.
            Assert.Equal(sorted.Skip(1).Take(2).Select(e => e.Player.Id), (await store.GetEntriesAsync(board, "", 1, 2)).Select(e => e.Player.Id));
            // Each player's opponent at every distance is the one the sort puts there; an outsider ranks just below the last.
            for (int own = 1; own <= sorted.Count; own++)
                for (int other = 1; other <= sorted.Count; other++)
                {
                    if (other == own) continue;
                    // Both bounds are the same offset, so the window holds one rank: from 2 to 5
                    // the offset is 3. With a single candidate the draw has nothing to decide.
                    var found = await store.FindOpponentAsync(board, "", sorted[own - 1].Player.Id, other - own, other - own, 0);
                    Assert.True(found?.Entry.Player.Id == sorted[other - 1].Player.Id && found.Entry.Rank == other, what + $": {own} -> {other}");
                }
            // With five players ranked the outsider counts as rank 6, and offset -1 leads to rank
            // 5. On an empty board both sides of the comparison are null.
            var forOutsider = await store.FindOpponentAsync(board, "", outsider, -1, -1, 0);
            Assert.Equal(sorted.LastOrDefault()?.Player.Id, forOutsider?.Entry.Player.Id);
        }

        await CheckAsync(live, "before any report");
        for (int r = 0; r < reports.Length; r++)
        {
            // On the board with the improving player, player 4 goes from 20 to 30 and joins
            // players 0 to 3 as the last of that tie, then goes to 31 and leads. Player 1's later
            // 29 is below its best and changes nothing.
            var (player, score, step) = reports[r];
            // The clock has to move before the report, as the report takes its time from it. With
            // a step of 0 the time equals the previous one, and a tie on score falls through to
            // the ids.
            clock.Step(step);
            // The report id comes from the index, so a second report by the same player is a new
            // one and not ignored as a repeat.
            await live.ReportScoreAsync(new ScoreReport(board, "", ids[player], "r" + r, score));
            await CheckAsync(live, "after report " + r);
        }
        // A restart reads the ranks from the stored board alone.
        await using var restarted = Reopen(clock);
        // The first store is still open at this point, so this also checks a second store reading
        // the same database beside it.
        await CheckAsync(restarted, "after a restart");
    }

    [SkippableFact]
    public async Task The_opponent_comes_with_its_clan_and_a_board_without_anyone_else_has_none()
    {
        var me = await PlayerAsync("Me");
        var other = await PlayerAsync("Other");
        Assert.Null(await Store.FindOpponentAsync("solo", "", me.Id, -25, 25, 0));
        await Store.ReportScoreAsync(new ScoreReport("solo", "", me.Id, "r", 10));
        // The board now holds the caller alone, and a caller is not offered as its own opponent.
        Assert.Null(await Store.FindOpponentAsync("solo", "", me.Id, -25, 25, 0));
        await Store.ReportScoreAsync(new ScoreReport("solo", "", other.Id, "r", 20));
        var plain = (await Store.FindOpponentAsync("solo", "", me.Id, -25, 25, 5))!;
        // The other player's 20 beats the caller's 10 and takes rank 1; without a clan both the
        // clan and the role are null.
        Assert.Equal((other.Id, 1, (ClanRow?)null, (string?)null), (plain.Entry.Player.Id, plain.Entry.Rank, plain.Clan, plain.Role));
        // An unranked caller (no score here) is matched too; a section is a board of its own.
        Assert.Equal(me.Id, (await Store.FindOpponentAsync("solo", "", (await PlayerAsync("New")).Id, -25, 25, 1))!.Entry.Player.Id);
        Assert.Null(await Store.FindOpponentAsync("solo", "level-2", me.Id, -25, 25, 0));

        // The clan is founded after the score was reported and is still expected in the result, so
        // clan data has to reflect the moment of the search.
        var (_, clan) = await Store.CreateClanAsync(other.Id, "Sliders", 10);
        await Store.JoinClanAsync(clan!.Id, (await PlayerAsync("Mate")).Id);
        var withClan = (await Store.FindOpponentAsync("solo", "", me.Id, -25, 25, 5))!;
        // The count of 2 is the founder and the mate who joined, and the role is the opponent's,
        // not the caller's.
        Assert.Equal(("Sliders", 2, "owner"), (withClan.Clan!.Name, withClan.Clan.MemberCount, withClan.Role));
        Assert.Equal(other.Nickname, withClan.Entry.Player.Nickname);
    }

    [SkippableFact]
    public async Task Hundred_parallel_reports_lose_nothing()
    {
        var players = new List<PlayerRow>();
        for (int i = 0; i < 20; i++) players.Add(await PlayerAsync("L" + i));
        // Each player gets five of the hundred reports, so reports of one player race each other
        // too, and a lower score may commit after a higher one without replacing it.
        await Task.WhenAll(Enumerable.Range(0, 100).Select(i =>
            Store.ReportScoreAsync(new ScoreReport("load", "", players[i % 20].Id, "r" + i, i))));
        var entries = await Store.GetEntriesAsync("load", "", 0, 100);
        Assert.Equal(20, entries.Count);
        // Player k reported k, k+20, … k+80; the best is k+80.
        Assert.Equal(Enumerable.Range(80, 20).Reverse().Select(i => (double)i), entries.Select(e => e.Score));
        // The per-score counts behind ranks stayed in step with every one of the racing writes.
        Assert.Equal(20, await Store.CountEntriesAsync("load", ""));
        foreach (var e in entries) Assert.Equal(e.Rank, (await Store.GetEntryAsync("load", "", e.Player.Id))!.Rank);
    }

    [SkippableFact]
    public async Task Seeding_happens_only_on_an_empty_database()
    {
        var seed = Orvane.Server.Hosting.ComputerPlayers.Make();
        Assert.True(await Store.SeedIfEmptyAsync("Tavrin.bestScores", seed));
        // The first call left players behind, so this one writes nothing and returns false; the
        // count of 40, and not 80, confirms it.
        Assert.False(await Store.SeedIfEmptyAsync("Tavrin.bestScores", seed));
        Assert.Equal(40, await Store.CountPlayersAsync());
        var entries = await Store.GetEntriesAsync("Tavrin.bestScores", "", 0, 100);
        Assert.Equal(40, entries.Count);
        Assert.All(entries, e => Assert.InRange(e.Score, 20, 300));
        Assert.All(entries, e => Assert.True(e.Player.IsComputer));
    }

    [SkippableFact]
    public async Task Clan_membership_limits_bans_and_hand_over()
    {
        var owner = await PlayerAsync("Owner");
        // The last argument is the member limit. The owner counts towards it, so a limit of 3
        // leaves room for two more.
        var (change, clan) = await Store.CreateClanAsync(owner.Id, "The Tilers", 3);
        Assert.Equal(ClanChange.Done, change);
        // The name differs from the existing one only in case and a trailing space, and still
        // counts as taken.
        Assert.Equal(ClanChange.NameTaken, (await Store.CreateClanAsync((await PlayerAsync()).Id, "the tilers ", 3)).Change);
        // The name is free here, so the refusal rests on the owner already being in a clan.
        Assert.Equal(ClanChange.AlreadyMember, (await Store.CreateClanAsync(owner.Id, "Other", 3)).Change);
        Assert.Equal(clan!.Id, (await Store.GetClanByInviteCodeAsync(clan.InviteCode.ToLowerInvariant()))!.Id);

        var m1 = await PlayerAsync("M1");
        var m2 = await PlayerAsync("M2");
        var m3 = await PlayerAsync("M3");
        Assert.Equal(ClanChange.Done, await Store.JoinClanAsync(clan.Id, m1.Id));
        Assert.Equal(ClanChange.AlreadyMember, await Store.JoinClanAsync(clan.Id, m1.Id));
        Assert.Equal(ClanChange.Done, await Store.JoinClanAsync(clan.Id, m2.Id));
        Assert.Equal(ClanChange.Full, await Store.JoinClanAsync(clan.Id, m3.Id));
        // Three members are in, so a limit of 2 is refused and nobody is pushed out to fit it.
        Assert.Equal(ClanChange.LimitBelowMembers, await Store.EditClanAsync(clan.Id, owner.Id, null, false, 2));

        // The owner is never removed, and a refused removal removes nobody.
        Assert.Equal(new ClanRemoval(ClanChange.NotAllowed, owner.Id), await Store.RemoveClanMembersAsync(clan.Id, owner.Id, [m2.Id, owner.Id], ban: true));
        // A plain member may not remove others. The result names no player, as the refusal
        // concerns the caller and not one of the targets.
        Assert.Equal(new ClanRemoval(ClanChange.NotAllowed), await Store.RemoveClanMembersAsync(clan.Id, m1.Id, [m2.Id], ban: true));
        Assert.Equal(new ClanRemoval(ClanChange.NotMember, m3.Id), await Store.RemoveClanMembersAsync(clan.Id, owner.Id, [m2.Id, m3.Id], ban: true));
        // m2 headed each refused list and is still counted, so a list is applied whole or not at
        // all.
        Assert.Equal(3, (await Store.GetClanAsync(clan.Id))!.MemberCount);
        Assert.Equal(new ClanRemoval(ClanChange.Done, Removed: 1), await Store.RemoveClanMembersAsync(clan.Id, owner.Id, [m2.Id], ban: true));
        // The ban outlasts the removal: a place is free, yet m2 is turned away and m3 can take it.
        Assert.Equal(ClanChange.Banned, await Store.JoinClanAsync(clan.Id, m2.Id));
        Assert.Equal(ClanChange.Done, await Store.JoinClanAsync(clan.Id, m3.Id));

        Assert.Equal(ClanChange.NotAllowed, await Store.SetClanRoleAsync(clan.Id, m1.Id, m3.Id, "admin"));
        Assert.Equal(ClanChange.NotMember, await Store.SetClanRoleAsync(clan.Id, owner.Id, m2.Id, "admin"));
        Assert.Equal(ClanChange.Done, await Store.SetClanRoleAsync(clan.Id, owner.Id, m3.Id, "admin"));
        Assert.Equal(ClanChange.NotAllowed, await Store.SetClanRoleAsync(clan.Id, m3.Id, m1.Id, "admin"));   // not up to one's own role
        var members = await Store.GetClanMembersAsync(clan.Id, 0, 10);
        // The owner comes first, then admins, then members: m3 joined after m1 but stands ahead of
        // it through its role.
        Assert.Equal([owner.Id, m3.Id, m1.Id], members.Select(m => m.Player.Id));
        Assert.Equal([m3.Id], (await Store.GetClanMembersAsync(clan.Id, 1, 1)).Select(m => m.Player.Id));

        // The clan outlives its founder as long as members remain; m3 inherits it although m1
        // joined earlier.
        Assert.Equal(ClanChange.Done, await Store.LeaveClanAsync(owner.Id));
        Assert.Equal("owner", (await Store.GetMembershipAsync(m3.Id))!.Role);   // admins first in line
        Assert.Equal(ClanChange.NotMember, await Store.LeaveClanAsync(owner.Id));
        Assert.Equal(ClanChange.Done, await Store.LeaveClanAsync(m3.Id));
        Assert.Equal(ClanChange.Done, await Store.LeaveClanAsync(m1.Id));
        // m1 was the last one in, and a clan without members is gone.
        Assert.Null(await Store.GetClanAsync(clan.Id));
    }

    [SkippableFact]
    public async Task Parallel_joins_never_overfill_a_clan()
    {
        var owner = await PlayerAsync("Owner");
        var (_, clan) = await Store.CreateClanAsync(owner.Id, "Crowded", 5);
        var joiners = new List<PlayerRow>();
        for (int i = 0; i < 12; i++) joiners.Add(await PlayerAsync("J" + i));
        var results = await Task.WhenAll(joiners.Select(j => Store.JoinClanAsync(clan!.Id, j.Id)));
        // The owner holds one of the five places, so exactly four of the twelve racing joins may
        // succeed; which four is left open.
        Assert.Equal(4, results.Count(r => r == ClanChange.Done));
        Assert.Equal(5, (await Store.GetClanAsync(clan!.Id))!.MemberCount);
    }

    [SkippableFact]
    public async Task Notifications_prizes_friends_state_contacts_and_events()
    {
        var p = await PlayerAsync("P");
        var q = await PlayerAsync("Q");
        await Store.AddNotificationAsync(p.Id, "t1", "c1", null);
        await Store.AddNotificationAsync(p.Id, "t2", "c2", "icon.png");
        Assert.Equal(2, await Store.CountUnreadNotificationsAsync(p.Id));
        // Taking returns the unread notifications in the order they were added and ends their
        // unread state, so the next take is empty.
        Assert.Equal(["t1", "t2"], (await Store.TakeUnreadNotificationsAsync(p.Id)).Select(n => n.Title));
        Assert.Empty(await Store.TakeUnreadNotificationsAsync(p.Id));

        // The test adds no prize: a migrated store already lists this one, also for a player who
        // has not been awarded it.
        Assert.Equal("welcome", Assert.Single(await Store.GetPrizesAsync(p.Id)).Id);
        Assert.Equal(PrizeAward.Awarded, await Store.AwardPrizeAsync(p.Id, "welcome"));
        Assert.Equal(PrizeAward.AlreadyAwarded, await Store.AwardPrizeAsync(p.Id, "welcome"));
        Assert.Equal(PrizeAward.NotFound, await Store.AwardPrizeAsync(q.Id, "nothing"));
        Assert.NotNull((await Store.GetPrizesAsync(p.Id))[0].AwardedAt);
        // Awards are kept per player: the same prize has a time for p and none for q.
        Assert.Null((await Store.GetPrizesAsync(q.Id))[0].AwardedAt);

        // One call links both ways, so each player appears in the other's list.
        await Store.AddFriendsAsync(p.Id, q.Id);
        Assert.Equal([q.Id], (await Store.GetFriendsAsync(p.Id)).Select(f => f.Id));
        Assert.Equal([p.Id], (await Store.GetFriendsAsync(q.Id)).Select(f => f.Id));

        Assert.Null(await Store.GetStateAsync(p.Id));
        await Store.SaveStateAsync(p.Id, "one");
        await Store.SaveStateAsync(p.Id, "two");
        Assert.Equal("two", await Store.GetStateAsync(p.Id));

        await Store.ReplaceContactsAsync(p.Id, [new("A", "1"), new("B", null)]);
        // The new list replaces the old one whole; A and B are gone and not merged with C.
        await Store.ReplaceContactsAsync(p.Id, [new("C", "3")]);
        Assert.Equal([new ContactRow("C", "3")], await Store.GetContactsAsync(p.Id));

        Assert.True(await Store.RecordEventAsync(p.Id, "event", "e1", "{}"));
        // An event id is refused only when repeated within its kind: e1 fails a second time as an
        // event, passes as an ad, and the count of events stays at 1.
        Assert.False(await Store.RecordEventAsync(p.Id, "event", "e1", "{}"));
        Assert.True(await Store.RecordEventAsync(p.Id, "ad", "e1", "{}"));
        Assert.Equal(1, await Store.CountEventsAsync(p.Id, "event"));

        // This value is present without being set here, so it comes with the migrated store, while
        // an unknown name gives null and not zero.
        Assert.Equal(9, await Store.GetValueAsync("match_seconds"));
        Assert.Null(await Store.GetValueAsync("unknown"));
        await Store.SetValueAsync("bonus", 1.5);
        Assert.Equal(1.5, await Store.GetValueAsync("bonus"));

        await Store.RecordDeepLinkAsync(p.Id, "https://x/api/v1/links/a");
        Assert.Equal(["https://x/api/v1/links/a"], await Store.GetDeepLinksAsync(p.Id));

        Assert.Equal("Renamed", (await Store.UpdateNicknameAsync(p.Id, "Renamed"))!.Nickname);
        Assert.Equal("{\"shape\":1}", (await Store.UpdateAvatarAsync(p.Id, "{\"shape\":1}"))!.Avatar);
        Assert.Null(await Store.UpdateNicknameAsync("nobody", "x"));
    }
}
