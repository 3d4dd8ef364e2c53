/*
 * Plays out the life of clans through the HTTP API: creating, joining, changing roles, banning,
 * editing and leaving, plus the award of a prize. CreateAsync returns the clan id used in paths
 * and the invite code that JoinedAsync needs to bring in new players; Id turns a player's token
 * into the id that request bodies ask for. The steps of a test build on each other, so their order
 * matters. All tests share one server, so the clans they create carry a random part in their
 * names.
 */
namespace Orvane.Server.Tests;

/// <summary>Who may do what in a clan, and what joining, banning and leaving leave behind.</summary>
public class ClanRulesTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The owner's token must come from SignInAsync, as anonymous players may not create clans. The
    /// random part of the name avoids the 409 that a name already in use would get.
    /// </summary>
    private async Task<(string Id, string Code)> CreateAsync(string owner, int limit = 10)
    {
        var reply = await server.CallAsync("POST", "/client/clans", owner, new { clan_name = "Rules " + Guid.NewGuid().ToString("N")[..10], member_limit = limit });
        Assert.True(reply.Code == 200, reply.Text);
        var clan = reply.Data.GetProperty("clan");
        return (clan.GetProperty("clan_id").GetString()!, clan.GetProperty("invite_code").GetString()!);
    }

    /// <summary>
    /// Checks the join here, so that a failed one is reported at its source and not as a puzzling
    /// role or ban error later.
    /// </summary>
    private async Task<string> JoinedAsync(string code)
    {
        string token = await server.SignInAsync();
        Assert.Equal(200, (await server.CallAsync("POST", "/client/clans/join", token, new { invite_code = code })).Code);
        return token;
    }

    private static string Id(string token) => ServerFixture.PlayerIdOf(token);

    [Fact]
    public async Task Roles_limit_who_may_change_whom()
    {
        string owner = await server.SignInAsync();
        var (clan, code) = await CreateAsync(owner);
        string admin = await JoinedAsync(code), member = await JoinedAsync(code), other = await JoinedAsync(code);
        // The actor is given by token, as the one who calls, and the target by token too, but just
        // its id is sent.
        Task<Reply> Role(string actor, string target, string role) =>
            server.CallAsync("POST", "/client/clans/" + clan + "/assign_role", actor, new { player_id = Id(target), role });
        Task<Reply> RemoveBy(string actor, string target) =>
            server.CallAsync("POST", "/client/clans/" + clan + "/remove_players", actor, new { player_ids = new[] { Id(target) } });

        Assert.Equal(1089, (await Role(member, other, "admin")).ErrorCode);             // members manage nobody
        Assert.Equal(200, (await Role(owner, admin, "admin")).Code);
        Assert.Equal(1089, (await Role(admin, other, "admin")).ErrorCode);              // not up to one's own role
        Assert.Equal(1089, (await RemoveBy(admin, owner)).ErrorCode);                   // not above oneself
        // The owner has the right to assign roles, so this refusal is about the unknown role name
        // and has its own code.
        Assert.Equal(1358, (await Role(owner, member, "emperor")).ErrorCode);
        Assert.Equal(1089, (await server.CallAsync("PATCH", "/client/clans/" + clan, member, new { name = "Taken over", closed = false, member_limit = 0 })).ErrorCode);
        Assert.Equal(1089, (await server.CallAsync("DELETE", "/client/clans/" + clan, admin, new { clan_id = clan })).ErrorCode);
        Assert.Equal(200, (await RemoveBy(admin, other)).Code);
        Assert.Equal(1331, (await RemoveBy(admin, other)).ErrorCode);                   // gone already

        // Handing over ownership makes the old owner an admin.
        Assert.Equal(200, (await Role(owner, member, "owner")).Code);
        var view = await server.CallAsync("GET", "/client/clans/" + clan, owner);
        // Maps player id to role. ToDictionary throws on a repeated key, so a player listed twice
        // would fail the test as well.
        var roles = view.Data.GetProperty("clan").GetProperty("members").EnumerateArray()
            .ToDictionary(m => m.GetProperty("player_profile").GetProperty("player_id").GetString()!, m => m.GetProperty("role").GetString());
        Assert.Equal("owner", roles[Id(member)]);
        Assert.Equal("admin", roles[Id(owner)]);
        // Four players were in the clan and one was removed; handing over ownership changes roles,
        // not the count.
        Assert.Equal(3, view.Data.GetProperty("clan").GetProperty("member_count").GetInt32());
    }

    [Fact]
    public async Task Banned_players_cannot_rejoin_and_full_or_closed_clans_take_nobody()
    {
        string owner = await server.SignInAsync();
        var (clan, code) = await CreateAsync(owner, limit: 2);
        string member = await JoinedAsync(code);
        // The limit counts the owner: with a limit of 2, owner and member fill the clan, and a
        // third player gets 1214.
        Assert.Equal(1214, (await server.CallAsync("POST", "/client/clans/join", await server.SignInAsync(), new { invite_code = code })).ErrorCode);
        Assert.Equal(200, (await server.CallAsync("POST", "/client/clans/" + clan + "/ban_players", owner, new { player_ids = new[] { Id(member) } })).Code);
        // The code is 1357 and not the 1214 of a full clan, so it is the ban that keeps this
        // player out.
        Assert.Equal(1357, (await server.CallAsync("POST", "/client/clans/join", member, new { invite_code = code })).ErrorCode);
        // The null name and the limit of 0 stand for "no change", so this edit does nothing but
        // close the clan.
        Assert.Equal(200, (await server.CallAsync("PATCH", "/client/clans/" + clan, owner, new { name = (string?)null, closed = true, member_limit = 0 })).Code);
        Assert.Equal(1089, (await server.CallAsync("POST", "/client/clans/join", await server.SignInAsync(), new { invite_code = code })).ErrorCode);
        // The name and limit are valid here; the owner is refused for still being in the first
        // clan.
        Assert.Equal(1359, (await server.CallAsync("POST", "/client/clans", owner, new { clan_name = "Second clan", member_limit = 5 })).ErrorCode);
    }

    [Fact]
    public async Task An_owner_leaving_hands_the_clan_on_and_the_last_one_out_closes_it()
    {
        string owner = await server.SignInAsync();
        var (clan, code) = await CreateAsync(owner);
        string member = await JoinedAsync(code);
        Assert.Equal(200, (await server.CallAsync("POST", "/client/clans/leave", owner, new { })).Code);
        var current = await server.CallAsync("GET", "/client/clans/current", member);
        // member_role is the role of the player who asks, so the remaining member now sees
        // "owner".
        Assert.Equal("owner", current.Data.GetProperty("clan").GetProperty("member_role").GetString());
        Assert.Equal(1331, (await server.CallAsync("GET", "/client/clans/current", owner)).ErrorCode);
        Assert.Equal(200, (await server.CallAsync("POST", "/client/clans/leave", member, new { })).Code);
        // 1088 is also the answer for an unknown clan id, so the clan is gone once its last member
        // has left.
        Assert.Equal(1088, (await server.CallAsync("GET", "/client/clans/" + clan, member)).ErrorCode);
    }

    /// <summary>
    /// Each row has one bad value next to a good one. Limits of 1 and 101 fall outside the range
    /// for a new clan. In the edit rows a limit of 0 or a null name means "no change" and must not
    /// be blamed.
    /// </summary>
    [Theory]
    [InlineData("create", "ab", 10, "clan_name")]
    [InlineData("create", "Tab\tin name", 10, "clan_name")]
    [InlineData("create", "Fine name", 1, "member_limit")]
    [InlineData("create", "Fine name", 101, "member_limit")]
    [InlineData("edit", "x", 0, "name")]
    [InlineData("edit", null, 500, "member_limit")]
    public async Task Clan_names_and_limits_out_of_range_are_refused_naming_the_member(string action, string? name, int limit, string member)
    {
        string owner = await server.SignInAsync();
        Reply reply;
        if (action == "create")
            reply = await server.CallAsync("POST", "/client/clans", owner, new { clan_name = name, member_limit = limit });
        else
        {
            // An edit needs an existing clan, so a valid one is made first and the edit alone can
            // fail.
            var (clan, _) = await CreateAsync(owner);
            reply = await server.CallAsync("PATCH", "/client/clans/" + clan, owner, new { name, closed = false, member_limit = limit });
        }
        Assert.Equal(400, reply.HttpStatus);
        Assert.Equal(1000, reply.ErrorCode);
        Assert.Equal([member], Reply.Names(reply.Root.GetProperty("errorDetails")));
    }

    [Fact]
    public async Task Invite_codes_are_shown_to_members_only()
    {
        string owner = await server.SignInAsync();
        var (clan, _) = await CreateAsync(owner);
        var outsider = await server.CallAsync("GET", "/client/clans/" + clan, await server.SignUpAsync());
        // GetProperty throws when a member is absent, so both members must be present with the
        // value null.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, outsider.Data.GetProperty("clan").GetProperty("invite_code").ValueKind);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, outsider.Data.GetProperty("clan").GetProperty("member_role").ValueKind);
    }

    [Fact]
    public async Task A_prize_is_awarded_once()
    {
        string token = await server.SignUpAsync();
        string path = "/client/players/" + Id(token) + "/prizes/welcome/award";
        Assert.Equal(200, (await server.CallAsync("POST", path, token, new { id = "welcome" })).Code);
        // Repeats the same request: the second award is refused with 1062 instead of being
        // accepted quietly.
        Assert.Equal(1062, (await server.CallAsync("POST", path, token, new { id = "welcome" })).ErrorCode);
        var prizes = await server.CallAsync("GET", "/client/players/" + Id(token) + "/prizes", token);
        // Despite its name, awarded_at is read as a true or false value, not as a time.
        Assert.True(prizes.Data.GetProperty("prizes")[0].GetProperty("awarded_at").GetBoolean());
    }

    [Fact]
    public async Task Banning_a_player_outside_the_clan_is_refused_and_sends_them_nothing()
    {
        string owner = await server.SignInAsync();
        var (clan, code) = await CreateAsync(owner);
        string member = await JoinedAsync(code);
        string stranger = await server.SignInAsync();

        // The valid target comes first, so a server that banned while walking the list would have
        // banned the member before reaching the stranger. The checks below show that the request
        // is carried out whole or not at all.
        var reply = await server.CallAsync("POST", "/client/clans/" + clan + "/ban_players", owner, new { player_ids = new[] { Id(member), Id(stranger) } });
        Assert.Equal(404, reply.HttpStatus);
        Assert.Equal(1331, reply.ErrorCode);
        Assert.Contains(Id(stranger), reply.Root.GetProperty("errorMessage").GetString());

        var notes = await server.CallAsync("GET", "/client/players/" + Id(stranger) + "/notifications", stranger);
        Assert.Empty(notes.Data.GetProperty("notifications").EnumerateArray());
        // Nothing changed: the member is still in, the stranger may still join.
        Assert.Equal(200, (await server.CallAsync("GET", "/client/clans/current", member)).Code);
        Assert.Equal(200, (await server.CallAsync("POST", "/client/clans/join", stranger, new { invite_code = code })).Code);
    }

    [Fact]
    public async Task An_edit_changes_only_the_members_it_carries()
    {
        string owner = await server.SignInAsync();
        var (clan, _) = await CreateAsync(owner, limit: 10);
        // Takes any object, so each call decides which members appear in the JSON at all.
        Task<Reply> Edit(object body) => server.CallAsync("PATCH", "/client/clans/" + clan, owner, body);
        async Task<System.Text.Json.JsonElement> ClanAsync() =>
            (await server.CallAsync("GET", "/client/clans/" + clan, owner)).Data.GetProperty("clan");

        Assert.Equal(200, (await Edit(new { closed = true, member_limit = 20 })).Code);
        string renamed = "Renamed " + Guid.NewGuid().ToString("N")[..8];
        // This body has no closed and no member_limit. Both must keep their values, true and 20,
        // and not fall back to false and 0.
        Assert.Equal(200, (await Edit(new { name = renamed })).Code);
        var after = await ClanAsync();
        Assert.Equal(renamed, after.GetProperty("name").GetString());
        Assert.True(after.GetProperty("closed").GetBoolean());
        Assert.Equal(20, after.GetProperty("member_limit").GetInt32());

        // A null name counts as not carried, while an explicit false does reopen the clan.
        Assert.Equal(200, (await Edit(new { name = (string?)null, closed = false })).Code);
        after = await ClanAsync();
        Assert.Equal(renamed, after.GetProperty("name").GetString());
        Assert.False(after.GetProperty("closed").GetBoolean());
        Assert.Equal(20, after.GetProperty("member_limit").GetInt32());
    }

    [Theory]
    [InlineData("\uFF34\uFF49\uFF4C\uFF45\uFF52\uFF53 @")]   // full-width letters
    [InlineData("TIL\u200BERS @")]                                  // a zero-width space inside
    [InlineData("tilers @")]
    public async Task Clan_names_that_look_alike_are_one_name(string lookAlike)
    {
        // The test data are constants and cannot hold a random value, so "@" marks where the tag
        // goes. It makes each run's name new, leaving the lettering of "Tilers" as the one
        // difference between the two names.
        string tag = Guid.NewGuid().ToString("N")[..6];
        Assert.Equal(200, (await server.CallAsync("POST", "/client/clans", await server.SignInAsync(), new { clan_name = "Tilers " + tag, member_limit = 5 })).Code);
        // A second player makes this attempt, because the first is already in a clan and would be
        // refused for that reason.
        var reply = await server.CallAsync("POST", "/client/clans", await server.SignInAsync(), new { clan_name = lookAlike.Replace("@", tag), member_limit = 5 });
        Assert.Equal(409, reply.HttpStatus);
        Assert.Equal(1058, reply.ErrorCode);
    }
}
