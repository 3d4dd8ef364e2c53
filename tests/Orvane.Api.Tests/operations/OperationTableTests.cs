/*
 * Holds the client operations to their wire form: method, path, body, headers and the changes made
 * to the request object. The Cases table drives the common check, and a reflection test keeps the
 * table equal to the declared operations, so a new operation needs a row at the matching place.
 * The other tests cover rules the table cannot show, such as filling ids, escaping them, refusing
 * dot segments and limiting deep links to the API's origin. Calls reach the recording transport
 * within the operation itself, so checks can follow at once, and they stay unanswered unless a
 * test answers them.
 */
using Orvane.Models;
using Valto;

namespace Orvane.Api.Tests.Operations;

[Collection(ProcessWideCollection.Name)]
public class OperationTableTests : ApiTestContext
{
    /// <summary>
    /// Takes the error callback where a test is not about errors. It hides an error, so such a test
    /// must prove its point by the recorded calls or the changed request.
    /// </summary>
    private static void Ignore(OrvaneError e) { }

    // Each row: how to call the operation, the method and path it must use, and a text its body must hold.
    private static readonly Dictionary<string, (Action Call, string Method, string Path, string BodyHolds)> Cases = new()
    {
        ["AssignRoleClanMember"] = (() => OrvaneClientAPI.AssignRoleClanMember(new AssignRoleClanMemberRequest { ClanId = "c-7", PlayerId = "p-9", Role = "admin" }, _ => { }, Ignore), "POST", "/client/clans/c-7/assign_role", "\"admin\""),
        ["BanClanMembers"] = (() => OrvaneClientAPI.BanClanMembers(new BanClanMembersRequest { ClanId = "c-7", PlayerIds = ["p-9"] }, _ => { }, Ignore), "POST", "/client/clans/c-7/ban_players", "\"p-9\""),
        ["CreateClan"] = (() => OrvaneClientAPI.CreateClan(new CreateClanRequest { ClanName = "Tilers" }, _ => { }, Ignore), "POST", "/client/clans", "\"Tilers\""),
        ["DeleteClan"] = (() => OrvaneClientAPI.DeleteClan(new DeleteClanRequest { ClanId = "c-7" }, _ => { }, Ignore), "DELETE", "/client/clans/c-7", "\"c-7\""),
        ["EditClan"] = (() => OrvaneClientAPI.EditClan(new EditClanRequest { ClanId = "c-7", Name = "Sliders" }, _ => { }, Ignore), "PATCH", "/client/clans/c-7", "\"Sliders\""),
        ["FindOpponent"] = (() => OrvaneClientAPI.FindOpponent(new FindOpponentRequest { LeaderboardId = "Tavrin.bestScores", FirstBound = -25, SecondBound = 25 }, _ => { }, Ignore), "GET", "/client/leaderboards/Tavrin.bestScores/find_opponent?first_bound=-25&second_bound=25", "Tavrin.bestScores"),
        ["GetClan"] = (() => OrvaneClientAPI.GetClan(new GetClanRequest { ClanId = "c-7" }, _ => { }, Ignore), "GET", "/client/clans/c-7", "\"c-7\""),
        ["GetCurrentClan"] = (() => OrvaneClientAPI.GetCurrentClan(new GetCurrentClanRequest(), _ => { }, Ignore), "GET", "/client/clans/current", "{"),
        ["GetLeaderboard"] = (() => OrvaneClientAPI.GetLeaderboard(new GetLeaderboardRequest { LeaderboardId = "Tavrin.bestScores", Limit = 10 }, _ => { }, Ignore), "GET", "/client/leaderboards/Tavrin.bestScores", "Tavrin.bestScores"),
        ["GetPlayerFriends"] = (() => OrvaneClientAPI.GetPlayerFriends(new GetPlayerFriendsRequest { PlayerId = "p-9" }, _ => { }, Ignore), "GET", "/client/players/p-9/friends", "\"p-9\""),
        ["GetPlayerProfile"] = (() => OrvaneClientAPI.GetPlayerProfile(new GetPlayerProfileRequest { PlayerId = "p-9" }, _ => { }, Ignore), "GET", "/client/players/p-9/profile", "\"p-9\""),
        ["GetPlayerNotifications"] = (() => OrvaneClientAPI.GetPlayerNotifications(new GetPlayerNotificationsRequest { PlayerId = "p-9" }, _ => { }, Ignore), "GET", "/client/players/p-9/notifications", "\"p-9\""),
        ["GetPlayerRecord"] = (() => OrvaneClientAPI.GetPlayerRecord(new GetPlayerRecordRequest { LeaderboardId = "Tavrin.bestScores", PlayerId = "p-9" }, _ => { }, Ignore), "GET", "/client/leaderboards/Tavrin.bestScores/players/p-9", "\"p-9\""),
        ["GetState"] = (() => OrvaneClientAPI.GetState(new GetStateRequest(), _ => { }, Ignore), "GET", "/client/players/get_state", "{"),
        ["GetValue"] = (() => OrvaneClientAPI.GetValue(new GetValueRequest { Name = "coins" }, _ => { }, Ignore), "POST", "/client/analytics/get_value", "\"coins\""),
        ["JoinClan"] = (() => OrvaneClientAPI.JoinClan(new JoinClanRequest { InviteCode = "INV-1" }, _ => { }, Ignore), "POST", "/client/clans/join", "\"INV-1\""),
        ["LeaveClan"] = (() => OrvaneClientAPI.LeaveClan(new LeaveClanRequest(), _ => { }, Ignore), "POST", "/client/clans/leave", "{"),
        ["RemoveClanMembers"] = (() => OrvaneClientAPI.RemoveClanMembers(new RemoveClanMembersRequest { ClanId = "c-7", PlayerIds = ["p-9"] }, _ => { }, Ignore), "POST", "/client/clans/c-7/remove_players", "\"p-9\""),
        ["ReportAdStart"] = (() => OrvaneClientAPI.ReportAdStart(new ReportAdRequest { Amount = 5 }, _ => { }, Ignore, retries: 3), "POST", "/client/analytics/report_ad", "\"start\""),
        ["ReportAd"] = (() => OrvaneClientAPI.ReportAd(new ReportAdRequest { Amount = 5, Type = "reward" }, _ => { }, Ignore), "POST", "/client/analytics/report_ad", "\"reward\""),
        ["ReportEvent"] = (() => OrvaneClientAPI.ReportEvent(new ReportEventRequest { Key = "level", Value = "3" }, _ => { }, Ignore), "POST", "/client/analytics/report_event", "\"level\""),
        ["ReportRevenue"] = (() => OrvaneClientAPI.ReportRevenue(new ReportRevenueRequest { Amount = 0.99, Currency = "EUR" }, _ => { }, Ignore), "POST", "/client/analytics/report_revenue", "\"EUR\""),
        ["ReportSession"] = (() => OrvaneClientAPI.ReportSession(new ReportSessionRequest { Sessions = [] }, _ => { }, Ignore), "POST", "/client/analytics/report_session", "[]"),
        ["ReportScore"] = (() => OrvaneClientAPI.ReportScore(new ReportScoreRequest { LeaderboardId = "Tavrin.bestScores", Score = 512 }, _ => { }, Ignore), "POST", "/client/leaderboards/Tavrin.bestScores/report_score", "512"),
        ["SaveState"] = (() => OrvaneClientAPI.SaveState(new SaveStateRequest { State = "{\\\"level\\\":2}" }, _ => { }, Ignore), "POST", "/client/players/save_state", "level"),
        ["UpdatePlayerProfile"] = (() => OrvaneClientAPI.UpdatePlayerProfile(new UpdatePlayerProfileRequest { PlayerId = "p-9", Nickname = "Tess" }, _ => { }, Ignore), "PATCH", "/client/players/p-9/profile", "\"Tess\""),
        ["ProcessDeepLink"] = (() => OrvaneClientAPI.ProcessDeepLink(new ProcessDeepLinkRequest { Link = "https://api.tavrin.test/api/v1/links/abc?x=1" }, _ => { }, Ignore), "POST", "https://api.tavrin.test/api/v1/links/abc?x=1", "links/abc"),
        ["SignInWithEntityToken"] = (() => OrvaneClientAPI.SignInWithEntityToken(new SignInWithEntityTokenRequest { EntityToken = "partner-1" }, _ => { }, Ignore), "POST", "/signup/entity_token", "\"partner-1\""),
        ["SignInWithString"] = (() => OrvaneClientAPI.SignInWithString(new SignInWithStringRequest { PlayerString = "tess@example" }, _ => { }, Ignore), "POST", "/signup/custom_string", "tess@example"),
        ["UploadContacts"] = (() => OrvaneClientAPI.UploadContacts(new UploadContactsRequest { Contacts = [] }, _ => { }, Ignore), "POST", "/users/update_contacts", "[]"),
        ["GetPrizes"] = (() => OrvaneClientAPI.GetPrizes(new GetPrizesRequest(), _ => { }, Ignore), "GET", "/client/players/stored-9/prizes", "{"),
        ["AwardPrize"] = (() => OrvaneClientAPI.AwardPrize(new AwardPrizeRequest { Id = "prize-3" }, _ => { }, Ignore), "POST", "/client/players/stored-9/prizes/prize-3/award", "\"prize-3\""),
    };

    /// <summary>
    /// Passes only the names, as text arguments let the test runner list each row as a test of its
    /// own; the delegates are looked up in Cases by name.
    /// </summary>
    public static IEnumerable<object[]> Operations => Cases.Keys.Select(name => new object[] { name });

    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_operation_sends_its_method_path_and_body_with_the_publishable_key(string operation)
    {
        SignIn();
        // The GetPrizes and AwardPrize rows name no player, so their paths are built from this
        // stored id, as in /client/players/stored-9/prizes.
        Preferences.SetString("currentPlayerId", "stored-9");
        var (call, method, path, bodyHolds) = Cases[operation];

        call();

        var sent = Assert.Single(transport.Calls);
        Assert.Equal(method, sent.Method);
        // A relative path such as /client/clans is expected as ApiBase plus /client/clans. The
        // deep link row holds a full address, which must go out unchanged and leave APIEndpoint
        // null.
        var expectedUrl = path.StartsWith("https://") ? path : ApiBase + path;
        Assert.Equal(expectedUrl, sent.FullURL);
        Assert.Equal(path.StartsWith("https://") ? null : path, sent.APIEndpoint);
        // The payload is checked for GET and DELETE rows too. Where a request has no value to look
        // for, the row's text is just an opening brace, which shows that a JSON object was
        // written.
        Assert.Contains(bodyHolds, BodyOf(sent));
        Assert.Equal("test-key", sent.RequestHeaders["Publishable-Key"]);
        Assert.Equal(AnonymousToken, sent.RequestHeaders["Anonymous-Authorization"]);
    }

    /// <summary>
    /// An operation is recognised by its shape: public, static, six parameters and the last named
    /// retries. The comparison is of ordered lists, so a row in the wrong place fails just as a
    /// missing one does. The table's keys come in the order they were written in, because the
    /// dictionary is filled once and nothing is removed from it.
    /// </summary>
    [Fact]
    public void The_facade_declares_all_32_operations_in_order()
    {
        // Metadata tokens follow the order of declaration.
        var declared = typeof(OrvaneClientAPI).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(m => m.GetParameters().Length == 6 && m.GetParameters()[5].Name == "retries")
            .OrderBy(m => m.MetadataToken)
            .Select(m => m.Name)
            .ToList();
        // Pins the size of the table itself, so dropping an operation together with its row is
        // noticed.
        Assert.Equal(32, Cases.Count);
        // Beside them, the match calls of our own backend (see MatchOperationTests), and nothing else.
        string[] additions = ["StartMatch", "ReportMatchScore"];
        Assert.Equal(Cases.Keys.ToList(), declared.Except(additions).ToList());
        // Intersect keeps the additions that are really declared, so both must be there. Both
        // sides are sorted, which leaves their place among the other operations open.
        Assert.Equal(additions.Order(), declared.Intersect(additions).Order());
    }

    [Fact]
    public void The_request_s_own_credentials_travel_with_the_call_else_the_process_wide_ones()
    {
        SignIn();
        var own = new OrvaneAuthenticationContext();
        OrvaneClientAPI.GetState(new GetStateRequest { AuthenticationContext = own }, _ => { }, Ignore);
        OrvaneClientAPI.GetState(new GetStateRequest(), _ => { }, Ignore);
        // A score report passes through the score cache on its way, so this checks that the
        // request's own context survives that path.
        OrvaneClientAPI.ReportScore(new ReportScoreRequest { AuthenticationContext = own, LeaderboardId = "Tavrin.bestScores" }, _ => { }, Ignore);

        Assert.Same(own, transport.Calls[0].context);
        Assert.Same(OrvaneSettings.staticPlayer, transport.Calls[1].context);
        Assert.Same(own, transport.Calls[2].context);
    }

    [Fact]
    public void Without_a_publishable_key_the_set_up_fault_leaves_the_call()
    {
        SignIn();
        OrvaneSettings.staticSettings.PublishableKey = null;
        // The fault must be thrown to the caller at once; had it gone to the error callback,
        // Ignore would have swallowed it and no exception would be seen.
        var e = Assert.Throws<OrvaneException>(() => OrvaneClientAPI.GetState(new GetStateRequest(), _ => { }, Ignore));
        Assert.Equal(OrvaneExceptionCode.PublishableKeyNotSet, e.Code);
        Assert.Empty(transport.Calls);
    }

    [Fact]
    public void ReportAd_always_sends_amount_1_and_ReportAdStart_type_start()
    {
        SignIn();
        var ad = new ReportAdRequest { Amount = 5 };
        OrvaneClientAPI.ReportAd(ad, _ => { }, Ignore);
        var start = new ReportAdRequest { Amount = 7, Type = "reward" };
        OrvaneClientAPI.ReportAdStart(start, _ => { }, Ignore);

        // The operations write into the caller's own object: 5 and 7 both become 1, and the type
        // reward becomes start. Code that reuses a request sees the changed values.
        Assert.Equal(1, ad.Amount);
        Assert.Equal(1, start.Amount);
        Assert.Equal("start", start.Type);
        Assert.All(transport.Calls, c => Assert.Contains("\"amount\":1", BodyOf(c).Replace(" ", "")));
    }

    [Theory]
    [InlineData(null, "stored-9", "/client/players/stored-9/profile")]   // absent: the stored id
    [InlineData("", "stored-9", "/client/players//profile")]              // empty text is kept
    [InlineData(null, null, "/client/players//profile")]                  // nothing stored: empty text
    [InlineData("p-1", "stored-9", "/client/players/p-1/profile")]
    public void Player_id_rule_fills_only_an_absent_id(string? requestId, string? stored, string expectedPath)
    {
        SignIn();
        if (stored != null) Preferences.SetString("currentPlayerId", stored);
        var request = new GetPlayerProfileRequest { PlayerId = requestId };

        OrvaneClientAPI.GetPlayerProfile(request, _ => { }, Ignore);

        Assert.Equal(expectedPath, Assert.Single(transport.Calls).APIEndpoint);
        // The same rule in code: null gives stored-9, or empty text when nothing is stored, while
        // an empty id stays empty since ?? replaces only null. The filled id is written back to
        // the request.
        Assert.Equal(requestId ?? stored ?? "", request.PlayerId);
    }

    /// <summary>
    /// The profile update fills its id before it checks for a token: no call goes out, yet the
    /// request has changed. The event and ad operations below do it the other way round.
    /// </summary>
    [Fact]
    public void UpdatePlayerProfile_fills_the_player_id_even_before_the_sign_in()
    {
        Preferences.SetString("currentPlayerId", "stored-9");
        var request = new UpdatePlayerProfileRequest { Nickname = "Tess" };

        OrvaneClientAPI.UpdatePlayerProfile(request, _ => { }, Ignore);

        Assert.Empty(transport.Calls);
        Assert.Equal("stored-9", request.PlayerId);
    }

    /// <summary>
    /// Without a token nothing is sent and the requests stay as they were: no event id, and the
    /// amount still 5, where a signed-in call would have made it 1.
    /// </summary>
    [Fact]
    public void Event_id_and_ad_amount_are_filled_only_once_signed_in()
    {
        var ev = new ReportEventRequest { Key = "level" };
        var ad = new ReportAdRequest { Amount = 5 };
        OrvaneClientAPI.ReportEvent(ev, _ => { }, Ignore);
        OrvaneClientAPI.ReportAd(ad, _ => { }, Ignore);

        Assert.Null(ev.EventId);
        Assert.Null(ad.EventId);
        Assert.Equal(5, ad.Amount);
        Assert.Empty(transport.Calls);
    }

    [Fact]
    public void Event_id_is_generated_once_and_kept_across_calls()
    {
        SignIn();
        var request = new ReportEventRequest { Key = "level" };
        OrvaneClientAPI.ReportEvent(request, _ => { }, Ignore);
        // Taken between the two calls, so a second call that made a new id would differ from it.
        var first = request.EventId;
        OrvaneClientAPI.ReportEvent(request, _ => { }, Ignore);

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
        Assert.Equal(first, request.EventId);
        Assert.All(transport.Calls, c => Assert.Contains(first!, BodyOf(c)));
    }

    /// <summary>
    /// The level travels as the query value sub_section. With a null level the whole query is left
    /// out, question mark included.
    /// </summary>
    [Theory]
    [InlineData(null, "/client/leaderboards/Tavrin.bestScores/players/p-9")]
    [InlineData("level-2", "/client/leaderboards/Tavrin.bestScores/players/p-9?sub_section=level-2")]
    public void GetPlayerRecord_adds_the_sub_section_only_with_a_level(string? level, string expected)
    {
        SignIn();
        OrvaneClientAPI.GetPlayerRecord(new GetPlayerRecordRequest { LeaderboardId = "Tavrin.bestScores", PlayerId = "p-9", LevelId = level }, _ => { }, Ignore);
        Assert.Equal(expected, Assert.Single(transport.Calls).APIEndpoint);
    }

    /// <summary>
    /// Letters, digits and the marks - . _ ~ pass as they are, while the slash, question mark and
    /// equals sign become %2F, %3F and %3D. An id like ../players therefore stays a single segment
    /// instead of climbing to another path.
    /// </summary>
    [Theory]
    [InlineData("a/b", "/client/clans/a%2Fb")]
    [InlineData("x?admin=1", "/client/clans/x%3Fadmin%3D1")]
    [InlineData("../players", "/client/clans/..%2Fplayers")]
    [InlineData("Tavrin.best-Scores_1~", "/client/clans/Tavrin.best-Scores_1~")]
    public void Ids_are_escaped_as_one_path_segment(string clanId, string expected)
    {
        SignIn();
        OrvaneClientAPI.GetClan(new GetClanRequest { ClanId = clanId }, _ => { }, Ignore);
        Assert.Equal(expected, Assert.Single(transport.Calls).APIEndpoint);
    }

    // "." and ".." survive any escaping as dot segments, which address parsers fold away: such an id must
    // end in the error callback instead of reaching a neighbouring endpoint.
    private static readonly Dictionary<string, Action<Action<OrvaneError>>> DotIdCases = new()
    {
        ["DeleteClan .."] = fail => OrvaneClientAPI.DeleteClan(new DeleteClanRequest { ClanId = ".." }, _ => { }, fail),
        ["GetPlayerProfile ."] = fail => OrvaneClientAPI.GetPlayerProfile(new GetPlayerProfileRequest { PlayerId = "." }, _ => { }, fail),
        ["GetPlayerRecord .."] = fail => OrvaneClientAPI.GetPlayerRecord(new GetPlayerRecordRequest { LeaderboardId = "Tavrin.bestScores", PlayerId = ".." }, _ => { }, fail),
        ["AwardPrize .."] = fail => OrvaneClientAPI.AwardPrize(new AwardPrizeRequest { Id = ".." }, _ => { }, fail),
        ["ReportScore .."] = fail => OrvaneClientAPI.ReportScore(new ReportScoreRequest { LeaderboardId = ".." }, _ => { }, fail),
    };

    public static IEnumerable<object[]> DotIdCalls => DotIdCases.Keys.Select(name => new object[] { name });

    [Theory]
    [MemberData(nameof(DotIdCalls))]
    public void A_dot_id_ends_in_the_error_callback_without_a_call(string name)
    {
        SignIn();
        // The AwardPrize row needs a player id for its path; with a good one stored, the dots in
        // the prize id are the only cause of the error.
        Preferences.SetString("currentPlayerId", "stored-9");
        var errors = new List<OrvaneError>();
        DotIdCases[name](errors.Add);

        Assert.True(transport.Calls.Count == 0, name + " went out to " + transport.Calls.FirstOrDefault()?.APIEndpoint);
        Assert.Equal("An id of \".\" or \"..\" cannot be part of a call address.", Assert.Single(errors).ErrorMessage);
        // Matters for the ReportScore row: a score with such an id must not stay cached, or later
        // reports would meet it again.
        Assert.Equal("", Preferences.GetString("cachedScores", ""));
    }

    /// <summary>
    /// Only an id that is exactly one or two dots is refused. Three dots, or two dots followed by a
    /// letter, are ordinary names and go out unescaped.
    /// </summary>
    [Theory]
    [InlineData("..x", "/client/clans/..x")]
    [InlineData("...", "/client/clans/...")]
    public void Ids_with_dots_that_are_not_dot_segments_still_go_out(string clanId, string expected)
    {
        SignIn();
        OrvaneClientAPI.GetClan(new GetClanRequest { ClanId = clanId }, _ => { }, Ignore);
        Assert.Equal(expected, Assert.Single(transport.Calls).APIEndpoint);
    }

    /// <summary>
    /// Scheme, host and port must all match those of the API; the path does not matter, as the
    /// second row shows with a link outside /api/v1. Host letters may be in either case. Another
    /// scheme, port 8443, a host that only begins with the API's name, and the API's address placed
    /// in the path or query of another host are dropped, as is text that is no address at all.
    /// </summary>
    [Theory]
    [InlineData("https://api.tavrin.test/api/v1/links/1", true)]
    [InlineData("https://API.tavrin.test/links/1", true)]
    [InlineData("https://evil.test/links/1", false)]
    [InlineData("http://api.tavrin.test/links/1", false)]
    [InlineData("https://api.tavrin.test:8443/links/1", false)]
    [InlineData("https://evil.test/https://api.tavrin.test/api/v1", false)]
    [InlineData("https://evil.test/?next=https://api.tavrin.test", false)]
    [InlineData("https://api.tavrin.test.evil.test/links", false)]
    [InlineData("not a link", false)]
    [InlineData("", false)]
    public void ProcessDeepLink_goes_out_only_for_the_api_origin(string link, bool sent)
    {
        SignIn();
        var called = false;
        OrvaneClientAPI.ProcessDeepLink(new ProcessDeepLinkRequest { Link = link }, _ => called = true, _ => called = true);
        // Gives two seconds of engine time to a callback that might come late, so that its absence
        // below means something.
        engine.StepSeconds(2);

        Assert.Equal(sent ? 1 : 0, transport.Calls.Count);
        if (sent) Assert.Equal(link, transport.Calls[0].FullURL);
        // Stays false for both kinds of row: a link that went out is not answered by the recording
        // transport, and a refused one is dropped without an error.
        Assert.False(called);
    }

    /// <summary>
    /// No token is stored, so both checks would stop this link. It must end at the origin check,
    /// which drops it without either callback.
    /// </summary>
    [Fact]
    public void ProcessDeepLink_checks_the_origin_before_the_sign_in()
    {
        var called = false;
        OrvaneClientAPI.ProcessDeepLink(new ProcessDeepLinkRequest { Link = "https://evil.test/links/1" }, _ => called = true, _ => called = true);
        engine.StepSeconds(2);

        Assert.False(called);
        Assert.Null(engine.FindObject("StaticMB"));
        Assert.Empty(transport.Calls);
    }

    [Fact]
    public void A_completed_call_reaches_the_result_callback_with_the_decoded_record()
    {
        SignIn();
        FindOpponentResult? result = null;
        OrvaneClientAPI.FindOpponent(new FindOpponentRequest { LeaderboardId = "Tavrin.bestScores", FirstBound = -25, SecondBound = 25 },
            r => result = r, Ignore);

        // Answering by hand runs the callback at once, with no engine step. The snake_case names
        // of the JSON, such as player_profile, land in the matching properties.
        RecordingTransport.Succeed(transport.Calls[0], "{\"record\":{\"player_profile\":{\"nickname\":\"Ada\"},\"score\":128,\"rank\":4}}");

        Assert.NotNull(result);
        Assert.Equal("Ada", result!.Record!.PlayerProfile!.Nickname);
        Assert.Equal(128, result.Record.Score);
        Assert.Equal(4, result.Record.Rank);
    }
}
