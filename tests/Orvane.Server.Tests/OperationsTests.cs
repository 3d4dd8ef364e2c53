/*
 * Runs the operations named in one table against the server from the fixture and checks the shape
 * of every success reply. The theory signs in, lets the matching switch arm prepare whatever its
 * call needs, and receives a reply, the expected data names and an optional deeper check; the
 * shared assertions at the end then run on that triple. The scenario helpers build the
 * preconditions, such as a clan or a second member, and return the same triple, so an arm can hand
 * over to them directly. Three separate facts cover how anonymous tokens, custom strings and
 * entity tokens map to player accounts. Tests share one server through the class fixture, so clan
 * names, report ids and sign-in strings are mostly made from new GUIDs.
 */
using System.Text.Json;

namespace Orvane.Server.Tests;

/// <summary>Every operation the client offers, called over HTTP, its success reply checked against the wire names.</summary>
public class OperationsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The names stand in alphabetical order and Assert.Equal compares the sequences position by
    /// position, so a new field has to be inserted at its sorted place, not appended.
    /// </summary>
    private static readonly string[] ClanNames =
        ["clan_id", "closed", "human_uid", "image", "invite_code", "member_count", "member_limit", "member_role", "members", "metadata", "name"];
    /// <summary>
    /// Shared by the three operations that return leaderboard records; the nested player_profile is
    /// checked separately against ProfileNames.
    /// </summary>
    private static readonly string[] RecordNames = ["clan", "clan_member", "player_profile", "rank", "score"];
    private static readonly string[] ProfileNames =
        ["alias_id", "is_anonymous", "last_requested_at", "nickname", "player_id", "profile_image_url"];
    /// <summary>
    /// The reads on this board expect a record to be there already: GetLeaderboard looks at
    /// records[0] without reporting a score first.
    /// </summary>
    private const string Board = "/client/leaderboards/Tavrin.bestScores";

    /// <summary>
    /// Each name becomes one run of the theory and is matched as text by its switch, so a name
    /// added here without an arm there ends in the ArgumentException of the default arm.
    /// </summary>
    public static TheoryData<string> Operations =>
    [
        "AssignRoleClanMember", "BanClanMembers", "CreateClan", "DeleteClan", "EditClan", "FindOpponent", "GetClan",
        "GetCurrentClan", "GetLeaderboard", "GetPlayerFriends", "GetPlayerProfile", "GetPlayerNotifications", "GetPlayerRecord",
        "GetState", "GetValue", "JoinClan", "LeaveClan", "RemoveClanMembers", "ReportAdStart", "ReportAd", "ReportEvent",
        "ReportRevenue", "ReportSession", "ReportScore", "SaveState", "UpdatePlayerProfile", "ProcessDeepLink",
        "SignInWithEntityToken", "SignInWithString", "UploadContacts", "GetPrizes", "AwardPrize",
    ];

    /// <summary>
    /// A switch expression evaluates just the arm it selects, so a run sends the sign-in, the
    /// requests of its own operation and nothing from the other arms. To add an operation, put its
    /// name in the table and give it an arm that yields the reply, the sorted data names and either
    /// a deeper check or null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public async Task Operation_answers_its_result_record_under_the_wire_names(string operation)
    {
        // Signing in per run keeps the clan scenarios apart: the arms that create a clan do so for
        // this player and do not look for an earlier one.
        string token = await server.SignInAsync();
        // The player id comes out of the token itself, because the profile, friends, notification
        // and prize paths carry it.
        string me = ServerFixture.PlayerIdOf(token);
        (Reply reply, string[] names, Action<JsonElement>? inner) = operation switch
        {
            "CreateClan" => (await server.CallAsync("POST", "/client/clans", token, new { clan_name = "Clan " + Id()[..12], member_limit = 10 }),
                ["clan"], d => AssertClan(d.GetProperty("clan"), "owner")),
            "GetClan" => (await server.CallAsync("GET", "/client/clans/" + (await ClanAsync(token)).Id, token), ["clan"],
                d => AssertClan(d.GetProperty("clan"), "owner")),
            "GetCurrentClan" => await WithClan(token, c => server.CallAsync("GET", "/client/clans/current", token), ["clan"],
                d => AssertClan(d.GetProperty("clan"), "owner")),
            "EditClan" => await WithClan(token, c => server.CallAsync("PATCH", "/client/clans/" + c.Id, token,
                new { clan_id = c.Id, name = "Renamed " + Id()[..12], closed = false, member_limit = 20 }), []),
            "DeleteClan" => await WithClan(token, c => server.CallAsync("DELETE", "/client/clans/" + c.Id, token, new { clan_id = c.Id }), []),
            "JoinClan" => await JoinAsync(token),
            "LeaveClan" => await WithClan(token, c => server.CallAsync("POST", "/client/clans/leave", token, new { }), []),
            "AssignRoleClanMember" => await WithMember(token, (c, other) => server.CallAsync("POST", "/client/clans/" + c.Id + "/assign_role",
                token, new { clan_id = c.Id, player_id = other, role = "admin" })),
            "BanClanMembers" => await WithMember(token, (c, other) => server.CallAsync("POST", "/client/clans/" + c.Id + "/ban_players",
                token, new { clan_id = c.Id, player_ids = new[] { other } })),
            "RemoveClanMembers" => await WithMember(token, (c, other) => server.CallAsync("POST", "/client/clans/" + c.Id + "/remove_players",
                token, new { clan_id = c.Id, player_ids = new[] { other } })),
            "FindOpponent" => (await server.CallAsync("GET", Board + "/find_opponent?first_bound=-25&second_bound=25", token),
                ["record"], d => AssertRecord(d.GetProperty("record"))),
            "GetLeaderboard" => (await server.CallAsync("GET", Board, token), ["clan", "next_reset", "records", "version"],
                d => { Assert.False(d.GetProperty("clan").GetBoolean()); AssertRecord(d.GetProperty("records")[0]); }),
            "GetPlayerRecord" => (await server.CallAsync("GET", Board + "/players/" + me, token), ["record"],
                d => AssertRecord(d.GetProperty("record"))),
            "ReportScore" => (await server.CallAsync("POST", Board + "/report_score", token,
                new { id = Guid.NewGuid().ToString(), leaderboard_id = "Tavrin.bestScores", score = 128.0, sub_section = (string?)null }), [], null),
            "GetPlayerProfile" => (await server.CallAsync("GET", "/client/players/" + me + "/profile", token),
                ["clan", "notifications", "player_profile"], d => Assert.Equal(ProfileNames, Reply.Names(d.GetProperty("player_profile")))),
            "UpdatePlayerProfile" => (await server.CallAsync("PATCH", "/client/players/" + me + "/profile", token,
                new { player_id = me, nickname = "Ada" }), ["player_profile"],
                d => Assert.Equal("Ada", d.GetProperty("player_profile").GetProperty("nickname").GetString())),
            "GetPlayerFriends" => await FriendsAsync(token, me),
            "GetPlayerNotifications" => await NotificationsAsync(token, me),
            "GetState" => await StateAsync(token),
            "SaveState" => (await server.CallAsync("POST", "/client/players/save_state", token, new { state = "{\"level\":3}" }), [], null),
            "GetValue" => (await server.CallAsync("POST", "/client/analytics/get_value", token, new { name = "match_seconds" }), ["value"],
                d => Assert.Equal(9, d.GetProperty("value").GetDouble())),
            "ReportAd" => (await server.CallAsync("POST", "/client/analytics/report_ad", token, new { amount = 1.0, type = (string?)null, event_id = Id() }), [], null),
            "ReportAdStart" => (await server.CallAsync("POST", "/client/analytics/report_ad", token, new { amount = 1.0, type = "start", event_id = Id() }), [], null),
            "ReportEvent" => (await server.CallAsync("POST", "/client/analytics/report_event", token, new { event_id = Id(), key = "webview_error_1", value = "x" }), [], null),
            "ReportRevenue" => (await server.CallAsync("POST", "/client/analytics/report_revenue", token,
                new { amount = 0.99, currency = "EUR", product_id = "coins_100", event_id = Id() }), [], null),
            "ReportSession" => (await server.CallAsync("POST", "/client/analytics/report_session", token, new
            {
                sessions = new[] { new { session_id = Id(), session_length = 60, started_at = 1, ended_at = 61, average_touch_duration = 0.1,
                    average_touches_per_second = 2.0, average_touch_pressure = 0.5, did_crash = false } },
            }), [], null),
            "ProcessDeepLink" => (await server.CallAsync("POST", "/links/clans/join", token, new { link = server.Url("/links/clans/join") }), [], null),
            "SignInWithString" => (await server.CallAsync("POST", "/signup/custom_string", await server.SignUpAsync(), new { id = "s-" + Id() }),
                ["token"], d => AssertAccountToken(d)),
            "SignInWithEntityToken" => (await server.CallAsync("POST", "/signup/entity_token", await server.SignUpAsync(), new { id = "e-" + Id() }),
                ["token"], d => AssertAccountToken(d)),
            "UploadContacts" => (await server.CallAsync("POST", "/users/update_contacts", token,
                new { contacts = new[] { new { name = "Mum", phone_number = "+15550100" } } }), [], null),
            "GetPrizes" => (await server.CallAsync("GET", "/client/players/" + me + "/prizes", token), ["prizes"], d =>
            {
                // Indexing the first prize also requires that the player has one without any
                // preparation; an empty array would throw here.
                var prize = d.GetProperty("prizes")[0];
                Assert.Equal(["amount", "awarded_at", "currency", "description", "id", "title"], Reply.Names(prize));
                Assert.Equal(["icon_url", "id", "name"], Reply.Names(prize.GetProperty("currency")));
                // An unawarded prize carries the JSON literal false here. GetBoolean throws on any
                // other kind of value, so a null, number or date string fails the test as well.
                Assert.False(prize.GetProperty("awarded_at").GetBoolean());
            }),
            "AwardPrize" => (await server.CallAsync("POST", "/client/players/" + me + "/prizes/welcome/award", token, new { id = "welcome" }), [], null),
            _ => throw new ArgumentException(operation),
        };
        // The transport status comes first, with the reply body as the failure message, so that a
        // refused call shows the server's own answer instead of a missing property later.
        Assert.True(reply.HttpStatus == 200, reply.Text);
        // The code is checked apart from the HTTP status, so a reply with HTTP 200 but a different
        // code still fails.
        Assert.Equal(200, reply.Code);
        Assert.Equal("OK", reply.Root.GetProperty("status").GetString());
        // The comparison is exact: a missing name and an extra name both fail. An empty array
        // therefore demands data without any fields, as for DeleteClan or SaveState.
        Assert.Equal(names, Reply.Names(reply.Data));
        // Runs last, so the deeper checks can read their properties knowing that the top-level
        // names are present. Operations without data to inspect pass null.
        inner?.Invoke(reply.Data);
    }

    /// <summary>
    /// Follows one anonymous token from its text form through the server's own verification to the
    /// profile that the API reports, so the three views of the player must agree.
    /// </summary>
    [Fact]
    public async Task Anonymous_sign_up_answers_a_bare_token_for_an_anonymous_player()
    {
        string token = await server.SignUpAsync();
        // A compact JWT is header, payload and signature joined by dots, which splits into exactly
        // three parts.
        Assert.Equal(3, token.Split('.').Length);
        var claims = server.Host.Tokens.Verify(token);
        Assert.True(claims.Anonymous);
        // Searches the raw payload text rather than parsed claims, which pins the spelling
        // user_id, the id being a JSON string, and the absence of a space after the colon.
        Assert.Contains("\"user_id\":\"" + claims.UserId + "\"", ServerFixture.PayloadText(token));
        var profile = await server.CallAsync("GET", "/client/players/" + claims.UserId + "/profile", token);
        Assert.True(profile.Data.GetProperty("player_profile").GetProperty("is_anonymous").GetBoolean());
    }

    /// <summary>
    /// Signing in with an unknown string turns the anonymous player into an account under the same
    /// id, while a known string leads back to the account it was first used with.
    /// </summary>
    [Fact]
    public async Task Signing_in_keeps_the_anonymous_players_scores_and_a_known_string_returns_its_account()
    {
        string anon = await server.SignUpAsync();
        string anonId = ServerFixture.PlayerIdOf(anon);
        // The score has to be reported before signing in, since the test is about what survives
        // that step.
        await server.CallAsync("POST", Board + "/report_score", anon, new { id = Id(), score = 64.0 });
        string playerString = "keep-" + Id();
        var first = await server.CallAsync("POST", "/signup/custom_string", anon, new { id = playerString });
        string account = first.Data.GetProperty("token").GetString()!;
        // An equal id shows that the player was kept, not copied to a new one; the next check
        // shows that only its anonymous standing changed.
        Assert.Equal(anonId, ServerFixture.PlayerIdOf(account));
        Assert.False(server.Host.Tokens.Verify(account).Anonymous);
        // Reads with the new account token, so the old score must be reachable through the
        // credentials the player holds after signing in.
        var record = await server.CallAsync("GET", Board + "/players/" + anonId, account);
        Assert.Equal(64, record.Data.GetProperty("record").GetProperty("score").GetDouble());

        // The same string from another device reaches the same account, not the new anonymous one.
        var again = await server.CallAsync("POST", "/signup/custom_string", await server.SignUpAsync(), new { id = playerString });
        Assert.Equal(anonId, ServerFixture.PlayerIdOf(again.Data.GetProperty("token").GetString()!));
    }

    /// <summary>
    /// Two separate sign-ups present the same entity id. The second must get the first one's player
    /// id back, although its own anonymous player was a different one.
    /// </summary>
    [Fact]
    public async Task The_same_entity_token_always_reaches_one_account()
    {
        string entity = "partner-" + Id();
        var a = await server.CallAsync("POST", "/signup/entity_token", await server.SignUpAsync(), new { id = entity });
        var b = await server.CallAsync("POST", "/signup/entity_token", await server.SignUpAsync(), new { id = entity });
        Assert.Equal(ServerFixture.PlayerIdOf(a.Data.GetProperty("token").GetString()!),
            ServerFixture.PlayerIdOf(b.Data.GetProperty("token").GetString()!));
    }

    // ---- scenario helpers -------------------------------------------------------------------------

    private static string Id() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Carries the two values later calls need: the id for paths and bodies, and the invite code
    /// with which other players join.
    /// </summary>
    private sealed record ClanRef(string Id, string InviteCode);

    /// <summary>
    /// Creates a clan owned by the token's player through the API. The name gets 12 hex digits of a
    /// GUID, which keeps clans of different runs on the shared server apart.
    /// </summary>
    private async Task<ClanRef> ClanAsync(string token)
    {
        var created = await server.CallAsync("POST", "/client/clans", token, new { clan_name = "Clan " + Id()[..12], member_limit = 10 });
        // Stops at the creation with the reply text if it was refused; otherwise the failure would
        // surface as a missing clan property below.
        Assert.True(created.Code == 200, created.Text);
        var clan = created.Data.GetProperty("clan");
        return new ClanRef(clan.GetProperty("clan_id").GetString()!, clan.GetProperty("invite_code").GetString()!);
    }

    /// <summary>
    /// The clan is created before the call is made, and the call receives its reference. The names
    /// and the deeper check are only passed through, to be applied by the theory.
    /// </summary>
    private async Task<(Reply, string[], Action<JsonElement>?)> WithClan(string token, Func<ClanRef, Task<Reply>> call,
        string[] names, Action<JsonElement>? inner = null) => (await call(await ClanAsync(token)), names, inner);

    /// <summary>
    /// Prepares a clan with the token's player as owner and a second player as member, then calls
    /// with that member's id as the target. The three operations using it answer without data,
    /// hence the empty names.
    /// </summary>
    private async Task<(Reply, string[], Action<JsonElement>?)> WithMember(string token, Func<ClanRef, string, Task<Reply>> call)
    {
        var clan = await ClanAsync(token);
        string other = await server.SignInAsync();
        // The join is asserted because the operation under test acts on this member; a failed join
        // would otherwise be blamed on that operation.
        Assert.Equal(200, (await server.CallAsync("POST", "/client/clans/join", other, new { invite_code = clan.InviteCode })).Code);
        return (await call(clan, ServerFixture.PlayerIdOf(other)), [], null);
    }

    /// <summary>
    /// The roles are turned round here: another player owns the clan and the token's player joins
    /// it, so the reply must show the caller as a plain member.
    /// </summary>
    private async Task<(Reply, string[], Action<JsonElement>?)> JoinAsync(string token)
    {
        var clan = await ClanAsync(await server.SignInAsync());
        var reply = await server.CallAsync("POST", "/client/clans/join", token, new { invite_code = clan.InviteCode });
        return (reply, ["clan"], d =>
        {
            AssertClan(d.GetProperty("clan"), "member");
            // The owner and the new member make two, so the reply has to reflect the state after
            // the join.
            Assert.Equal(2, d.GetProperty("clan").GetProperty("member_count").GetInt32());
        });
    }

    /// <summary>
    /// Makes a friend by way of a shared clan: after the mate joins, the friends list must hold
    /// that one player and not the caller. The join reply is not checked, but a failed join leaves
    /// the list empty and Assert.Single fails.
    /// </summary>
    private async Task<(Reply, string[], Action<JsonElement>?)> FriendsAsync(string token, string me)
    {
        var clan = await ClanAsync(token);
        string mate = await server.SignInAsync();
        await server.CallAsync("POST", "/client/clans/join", mate, new { invite_code = clan.InviteCode });
        return (await server.CallAsync("GET", "/client/players/" + me + "/friends", token), ["player_friends"], d =>
        {
            var friend = Assert.Single(d.GetProperty("player_friends").EnumerateArray());
            Assert.Equal(ServerFixture.PlayerIdOf(mate), friend.GetProperty("player_id").GetString());
            Assert.Equal(ProfileNames, Reply.Names(friend));
        });
    }

    private async Task<(Reply, string[], Action<JsonElement>?)> NotificationsAsync(string token, string me)
    {
        // Someone joining the player's clan tells the owner.
        var clan = await ClanAsync(token);
        await server.CallAsync("POST", "/client/clans/join", await server.SignInAsync(), new { invite_code = clan.InviteCode });
        var reply = await server.CallAsync("GET", "/client/players/" + me + "/notifications", token);
        // The second read is made before any check runs and must come back empty, since reading
        // notifications uses them up. Swapping the two reads would break both expectations.
        var again = await server.CallAsync("GET", "/client/players/" + me + "/notifications", token);
        return (reply, ["notifications"], d =>
        {
            var n = Assert.Single(d.GetProperty("notifications").EnumerateArray());
            Assert.Equal(["content", "icon", "title"], Reply.Names(n));
            Assert.Empty(again.Data.GetProperty("notifications").EnumerateArray());
        });
    }

    /// <summary>
    /// Saves before reading, so the reply must hand back this very text. The value is not JSON,
    /// which shows that the state travels as a plain string.
    /// </summary>
    private async Task<(Reply, string[], Action<JsonElement>?)> StateAsync(string token)
    {
        await server.CallAsync("POST", "/client/players/save_state", token, new { state = "saved-42" });
        return (await server.CallAsync("GET", "/client/players/get_state", token), ["state"],
            d => Assert.Equal("saved-42", d.GetProperty("state").GetString()));
    }

    /// <summary>
    /// The role is the caller's own, given in member_role. The first entry of members is expected
    /// to be the owner whoever asks, so after a join the two differ: member for the caller, owner
    /// for the entry.
    /// </summary>
    private static void AssertClan(JsonElement clan, string role)
    {
        Assert.Equal(ClanNames, Reply.Names(clan));
        Assert.Equal(role, clan.GetProperty("member_role").GetString());
        var member = clan.GetProperty("members")[0];
        Assert.Equal(["player_profile", "role"], Reply.Names(member));
        Assert.Equal("owner", member.GetProperty("role").GetString());
    }

    private static void AssertRecord(JsonElement record)
    {
        Assert.Equal(RecordNames, Reply.Names(record));
        Assert.Equal(ProfileNames, Reply.Names(record.GetProperty("player_profile")));
    }

    /// <summary>
    /// Not static, because verifying needs the token service of the running host. Both sign-in
    /// operations must yield a token that is no longer anonymous.
    /// </summary>
    private void AssertAccountToken(JsonElement data) =>
        Assert.False(server.Host.Tokens.Verify(data.GetProperty("token").GetString()!).Anonymous);
}
