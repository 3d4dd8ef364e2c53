/*
 * Proves the wire names of the API records by a round trip through the JSON layer. One theory
 * takes a record type and the JSON of its own members from Rows, adds the members of the base
 * kinds the type derives from, and turns the whole into one input text. That text is decoded into
 * the typed record, encoded again, and parsed once more without a type, so the keys compared are
 * the literal names in the output. Key sets must match exactly at the top level, while
 * AssertContains walks nested values and tolerates extra members there. A separate fact covers
 * members that were left unset.
 */
using System.Globalization;
using Orvane.Json;
using Orvane.Models;

namespace Orvane.Api.Tests.Models;

/// <summary>
/// Each row is a record type and the JSON of its own fields, written by hand from the wire contract, in field order.
/// The JSON is decoded into the record and encoded again: the record's own members must come back under exactly
/// these names, in this order, with these values, and the members of its bases must come back too.
/// </summary>
public class WireRecordJsonTests
{
    /// <summary>
    /// Serves as the row of PlayerProfileModel and is also spliced into the rows of ClanMember,
    /// GetPlayerProfileResult and GetPlayerFriendsResult, so an edit here changes them all. The
    /// text "yesterday" must come back unchanged, which a member that parsed its value as a date
    /// could not do.
    /// </summary>
    private const string Profile = """{"alias_id":"al","is_anonymous":true,"player_id":"p1","nickname":"Nia","profile_image_url":"http://i/1.png","last_requested_at":"yesterday"}""";
    /// <summary>
    /// Used whole for the Clan row and again as the nested clan of CreateClanResult. As the row of
    /// Clan it has to name each of that type's own members, while the nested member and its profile
    /// may stay partial, because only the top level is compared for extra keys.
    /// </summary>
    private const string ClanJson = """{"clan_id":"c1","name":"Owls","human_uid":"OWL-1","invite_code":"inv","member_count":3,"member_limit":10,"member_role":"admin","image":"owl.png","closed":true,"members":[{"player_profile":{"nickname":"Nia"},"role":"member"}],"metadata":{"motto":"hoot"}}""";
    /// <summary>
    /// The score has a fraction so that a record which stored it as a whole number would return
    /// 1234 and fail. The nested clan, member and profile each name a single member, which is
    /// enough for AssertContains.
    /// </summary>
    private const string RecordJson = """{"clan":{"name":"Owls"},"clan_member":{"role":"member"},"player_profile":{"nickname":"Nia"},"rank":4,"score":1234.5}""";

    /// <summary>
    /// A row must list all own members of its type, even those of little interest: the encoder
    /// writes unset members as null, so a forgotten one appears as an extra key and fails the test.
    /// A row of "{}" therefore states that the type adds nothing to its bases, and it still
    /// exercises the inherited members. Nested objects are free to be partial.
    /// </summary>
    public static TheoryData<Type, string> Rows => new()
    {
        // Bases and the envelope
        { typeof(OrvaneRequestCommon), """{"authentication_context":{"ClientSessionTicket":"st","OrvaneId":"oid","EntityToken":"et","EntityId":"eid","EntityType":"player"},"device_name":"Desk","language":"English","application_version":"1.2"}""" },
        { typeof(OrvaneResultCommon), """{"request":{"device_name":"Desk"},"custom_data":{"k":1}}""" },
        { typeof(OrvaneLoginResultCommon), """{"authentication_context":{"OrvaneId":"oid"}}""" },
        { typeof(OrvaneResult<GetStateResult>), """{"result":{"state":"s"},"custom_data":"cd"}""" },
        { typeof(HttpResponseObject), """{"code":200,"status":"OK","data":{"x":[1,2]}}""" },

        // Clans
        { typeof(Clan), ClanJson },
        { typeof(ClanMember), """{"player_profile":""" + Profile + ""","role":"member"}""" },
        { typeof(AssignRoleClanMemberRequest), """{"clan_id":"c1","player_id":"p1","role":"admin"}""" },
        { typeof(AssignRoleClanMemberResult), "{}" },
        { typeof(BanClanMembersRequest), """{"clan_id":"c1","player_ids":["p1","p2"]}""" },
        { typeof(BanClanMembersResult), "{}" },
        { typeof(CreateClanRequest), """{"clan_name":"Owls","member_limit":20}""" },
        { typeof(CreateClanResult), """{"clan":""" + ClanJson + "}" },
        { typeof(DeleteClanRequest), """{"clan_id":"c1"}""" },
        { typeof(DeleteClanResult), "{}" },
        { typeof(EditClanRequest), """{"clan_id":"c1","name":"Larks","closed":true,"member_limit":5}""" },
        { typeof(EditClanResult), "{}" },
        { typeof(GetClanRequest), """{"clan_id":"c1","clan_member_offset":10,"clan_member_limit":25}""" },
        { typeof(GetClanResult), """{"clan":{"clan_id":"c1"}}""" },
        { typeof(GetCurrentClanRequest), """{"clan_member_offset":10,"clan_member_limit":25}""" },
        { typeof(GetCurrentClanResult), """{"clan":{"clan_id":"c1"}}""" },
        { typeof(JoinClanRequest), """{"invite_code":"inv"}""" },
        { typeof(JoinClanResult), """{"clan":{"invite_code":"inv"}}""" },
        { typeof(LeaveClanRequest), "{}" },
        { typeof(LeaveClanResult), "{}" },
        { typeof(RemoveClanMembersRequest), """{"clan_id":"c1","player_ids":["p3"]}""" },
        { typeof(RemoveClanMembersResult), "{}" },

        // Leaderboards, player records and opponents
        { typeof(LeaderboardRecord), RecordJson },
        { typeof(LeaderboardIdVersion), """{"leaderboard_id":"Tavrin.bestScores","version":3}""" },
        { typeof(FindOpponentRequest), """{"first_bound":-25,"leaderboard_id":"Tavrin.bestScores","second_bound":25,"online_only":true}""" },
        { typeof(FindOpponentResult), """{"record":""" + RecordJson + "}" },
        { typeof(GetLeaderboardRequest), """{"limit":50,"offset":100,"leaderboard_id":"current"}""" },
        // "clan" is a boolean here, while the records' "clan" members are clan objects.
        { typeof(GetLeaderboardResult), """{"clan":true,"records":[""" + RecordJson + """],"next_reset":"2021-03-02T04:05:06.5Z","version":7}""" },
        { typeof(GetPlayerRecordRequest), """{"player_id":"p1","leaderboard_id":"lb","leaderboard_id_version":{"leaderboard_id":"lb","version":2},"sub_section":"level-3"}""" },
        { typeof(GetPlayerRecordResult), """{"record":{"rank":12}}""" },
        { typeof(ReportScoreRequest), """{"id":"e1","leaderboard_id":"lb","score":2048,"sub_section":"level-3"}""" },
        { typeof(ReportScoreResult), "{}" },

        // Players, profile, friends and notifications
        { typeof(PlayerProfileModel), Profile },
        { typeof(PlayerProfileViewConstraints), """{"ShowAvatarURL":true,"ShowBannedUntil":true,"ShowCampaignAttributions":true,"ShowContactEmailAddresses":true,"ShowCreated":true,"ShowDisplayName":true,"ShowExperimentVariants":true,"ShowLastLogin":true,"ShowLinkedAccounts":true,"ShowLocations":true,"ShowMemberships":true,"ShowOrigination":true,"ShowPushNotificationRegistrations":true,"ShowStatistics":true,"ShowTags":true,"ShowTotalValueToDateInUsd":true,"ShowValuesToDate":true}""" },
        { typeof(GetPlayerProfileRequest), """{"player_id":"p1"}""" },
        { typeof(GetPlayerProfileResult), """{"clan":{"name":"Owls"},"player_profile":""" + Profile + ""","notifications":2}""" },
        { typeof(UpdatePlayerProfileRequest), """{"player_id":"p1","nickname":"Nia"}""" },
        { typeof(UpdatePlayerProfileResult), """{"player_profile":{"nickname":"Nia"}}""" },
        { typeof(GetPlayerFriendsRequest), """{"player_id":"p1","profile_constraints":{"ShowAvatarURL":true}}""" },
        { typeof(GetPlayerFriendsResult), """{"player_friends":[""" + Profile + """,{"nickname":"Bo"}]}""" },
        { typeof(GetPlayerNotificationsRequest), """{"player_id":"p1"}""" },
        { typeof(GetPlayerNotificationsResult), """{"notifications":[{"title":"Hi","content":"You won","icon":"http://i/n.png"}]}""" },
        { typeof(Notification), """{"title":"Hi","content":"You won","icon":"http://i/n.png"}""" },

        // Prizes and currency
        { typeof(Prize), """{"id":"pr1","title":"Gold","description":"Top ten","amount":100,"currency":{"id":"cur","name":"Gems","icon_url":"http://i/g.png"},"awarded_at":false}""" },
        { typeof(Currency), """{"id":"cur","name":"Gems","icon_url":"http://i/g.png"}""" },
        { typeof(GetPrizesRequest), "{}" },
        { typeof(GetPrizesResult), """{"prizes":[{"id":"pr1","awarded_at":true}]}""" },
        { typeof(AwardPrizeRequest), """{"id":"pr1"}""" },
        { typeof(AwardPrizeResult), "{}" },

        // Analytics reports
        { typeof(ReportAdRequest), """{"amount":0.25,"type":"start","event_id":"ev1"}""" },
        { typeof(ReportAdResult), "{}" },
        { typeof(ReportEventRequest), """{"event_id":"ev1","key":"webview_error_1","value":"timeout"}""" },
        { typeof(ReportEventResult), "{}" },
        { typeof(ReportRevenueRequest), """{"amount":4.99,"currency":"EUR","product_id":"gems100","event_id":"ev2"}""" },
        { typeof(ReportRevenueResult), "{}" },
        { typeof(ReportSessionRequest), """{"sessions":[{"session_id":"s1","session_length":60}]}""" },
        { typeof(ReportSessionResult), "{}" },
        { typeof(Session), """{"session_id":"s1","session_length":60,"started_at":1000,"ended_at":1060,"average_touch_duration":0.5,"average_touches_per_second":1.25,"average_touch_pressure":0.75,"did_crash":true}""" },
        { typeof(GetValueRequest), """{"name":"coins"}""" },
        { typeof(GetValueResult), """{"value":1.5}""" },
        { typeof(WriteEventResponse), """{"EventId":"ev3"}""" },

        // Stored state
        { typeof(GetStateRequest), "{}" },
        { typeof(GetStateResult), """{"state":"{\"level\":3}"}""" },
        { typeof(SaveStateRequest), """{"state":"saved"}""" },
        { typeof(SaveStateResult), "{}" },

        // Sign-in, login and registration
        { typeof(SignInWithEntityTokenRequest), """{"id":"partner-token"}""" },
        { typeof(SignInWithEntityTokenResult), """{"token":"session-token"}""" },
        { typeof(SignInWithStringRequest), """{"id":"player-string"}""" },
        { typeof(SignInWithStringResult), """{"token":"session-token"}""" },
        { typeof(LoginResult), """{"EntityToken":{"EntityToken":"et"},"LastLoginTime":"2021-03-02T04:05:06Z","NewlyCreated":true,"OrvaneId":"oid","SessionTicket":"st","SettingsForUser":{"NeedsAttribution":true}}""" },
        { typeof(RegisterOrvaneUserRequest), """{"CustomTags":{"team":"red"},"DisplayName":"Nia","Email":"nia@example.com","EncryptedRequest":"enc","Password":"pw","PlayerSecret":"ps","RequireBothUsernameAndEmail":true,"GameId":"g1","Username":"nia"}""" },
        { typeof(RegisterOrvaneUserResult), """{"EntityToken":{"EntityToken":"et"},"OrvaneId":"oid","SessionTicket":"st","SettingsForUser":{"GatherDeviceInfo":true},"Username":"nia"}""" },
        { typeof(EntityTokenResponse), """{"Entity":{"Id":"eid","Type":"player"},"EntityToken":"et","TokenExpiration":"2030-01-01T00:00:00Z"}""" },
        { typeof(EntityKey), """{"Id":"eid","Type":"player"}""" },
        { typeof(UserSettings), """{"GatherDeviceInfo":true,"GatherFocusInfo":true,"NeedsAttribution":true}""" },

        // Contacts and deep links
        { typeof(UploadContactsRequest), """{"contacts":[{"name":"Ann","phone_number":"+3312345"}]}""" },
        { typeof(Contact), """{"name":"Ann","phone_number":"+3312345"}""" },
        { typeof(ProcessDeepLinkRequest), """{"link":"tavrin://open"}""" },
        { typeof(ProcessDeepLinkResult), "{}" },

        // Empty records
        { typeof(EmptyRequest), "{}" },
        { typeof(EmptyResponse), "{}" },
        { typeof(EmptyResult), "{}" },

        // Records that no operation exchanges
        { typeof(DeviceInfoRequest), """{"Info":{"gpu":"none","cores":8}}""" },
        { typeof(LogStatement), """{"Data":[1,"two"],"Level":"Info","Message":"hello"}""" },
        { typeof(PushNotificationRegistrationModel), """{"NotificationEndpointARN":"arn:1","Platform":"GoogleCloudMessaging"}""" },
        { typeof(Orvane.Models.RegionInfo), """{"Available":true,"Name":"Tokyo","PingURL":"http://ping","Region":"Japan"}""" },
    };

    // Members every record of a base kind carries besides its own.
    private const string RequestCommon = """{"authentication_context":{"ClientSessionTicket":"st","OrvaneId":"oid","EntityToken":"et","EntityId":"eid","EntityType":"player"},"device_name":"Desk","language":"English","application_version":"1.2"}""";
    /// <summary>
    /// Here custom_data is an array, while the rows above give it an object and a plain text, so
    /// between them they require the member to carry JSON of differing shapes unchanged.
    /// </summary>
    private const string ResultCommon = """{"request":{"language":"English"},"custom_data":[true]}""";
    /// <summary>
    /// Names just one credential, since authentication_context is a nested object and its other
    /// members are not compared.
    /// </summary>
    private const string LoginCommon = """{"authentication_context":{"EntityId":"eid"}}""";

    /// <summary>
    /// The steps are: build the full expected object, write it as text, decode it to recordType,
    /// encode the record, then compare keys, order and values. A wrong wire name is caught because
    /// decoding would not find the value and encoding would write a different key.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Record_round_trips_under_its_wire_names(Type recordType, string ownJson)
    {
        // Parsing without a target type yields a JsonObject tree, and the cast requires each row
        // to be a JSON object at its top level.
        var own = (JsonObject)OrvaneSimpleJson.DeserializeObject(ownJson)!;
        // The members are copied instead of being added to own, because own.Keys is needed later
        // to tell the record's own members from the inherited ones.
        var expected = new JsonObject();
        foreach (KeyValuePair<string, object?> member in own) expected.Add(member);
        // The three checks are independent, so a type that derives from several base kinds
        // collects the members of each. The base type itself is excluded because its own row
        // already lists them. For example, a "{}" row of a type derived from OrvaneRequestCommon
        // grows to four expected members: authentication_context, device_name, language and
        // application_version.
        if (typeof(OrvaneRequestCommon).IsAssignableFrom(recordType) && recordType != typeof(OrvaneRequestCommon)) AddAll(expected, RequestCommon);
        if (typeof(OrvaneResultCommon).IsAssignableFrom(recordType) && recordType != typeof(OrvaneResultCommon)) AddAll(expected, ResultCommon);
        if (typeof(OrvaneLoginResultCommon).IsAssignableFrom(recordType) && recordType != typeof(OrvaneLoginResultCommon)) AddAll(expected, LoginCommon);
        // The input holds the own members first and the inherited ones after them. The order of
        // the input does not decide the order of the output, which comes from encoding the typed
        // record.
        string input = OrvaneSimpleJson.SerializeObject(expected)!;

        // Encoding goes through this plugin instance, while decoding below calls the static parser
        // with the API strategy. The keys match only if both directions use the same names.
        var plugin = new SimpleJsonInstance();
        object? record = OrvaneSimpleJson.DeserializeObject(input, recordType, SimpleJsonInstance.APISerializerStrategy);
        // IsType demands exactly recordType, so null, a derived type or an untyped JsonObject
        // fails here and not later with a confusing key mismatch.
        Assert.IsType(recordType, record);
        string? encoded = plugin.SerializeObject(record);
        Assert.NotNull(encoded);
        // The output is parsed without a type on purpose: decoding it into recordType again could
        // hide a wrong name that both directions share.
        var actual = (JsonObject)OrvaneSimpleJson.DeserializeObject(encoded)!;

        // Exactly the expected members: a wrong or missing wire name shows up as an extra or a missing key.
        Assert.Equal(expected.Keys.OrderBy(k => k, StringComparer.Ordinal), actual.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // The record's own fields keep their declared order.
        Assert.Equal(own.Keys, actual.Keys.Where(own.ContainsKey));
        // Runs after the key sets were found equal, so the lookup in actual cannot miss. The
        // member name starts the path that nested failures report.
        foreach (KeyValuePair<string, object?> member in expected)
            AssertContains(member.Value, actual[member.Key], member.Key);
    }

    /// <summary>
    /// Sets two members only and checks how the rest are written. The record is encoded by its own
    /// ToJson here, not by the plugin instance used in the theory.
    /// </summary>
    [Fact]
    public void Request_without_credentials_writes_null_credentials_and_every_absent_member()
    {
        string json = new ReportScoreRequest { Score = 2048, LeaderboardId = "lb" }.ToJson()!;
        var tree = (JsonObject)OrvaneSimpleJson.DeserializeObject(json)!;
        // The key check comes before the null check because a present null and an absent key are
        // different outcomes, and the credentials must be written as an explicit null.
        Assert.True(tree.ContainsKey("authentication_context"));
        Assert.Null(tree["authentication_context"]);
        Assert.Null(tree["sub_section"]);
        Assert.Null(tree["id"]);
        Assert.Equal("lb", tree["leaderboard_id"]);
    }

    /// <summary>
    /// Writes through the indexer, so a name already in target is replaced by the value from json.
    /// The caller passes the copy, which leaves the row's own object untouched.
    /// </summary>
    private static void AddAll(JsonObject target, string json)
    {
        foreach (KeyValuePair<string, object?> member in (JsonObject)OrvaneSimpleJson.DeserializeObject(json)!)
            target[member.Key] = member.Value;
    }

    // Nested records come back with all their members; only the ones written by hand are compared.
    private static void AssertContains(object? expected, object? actual, string path)
    {
        // The case is chosen by the type of the expected value, so the hand-written JSON decides
        // how deep and how strictly to compare. The path grows on the way down, for example
        // "records[0].player_profile.nickname", and shows where a nested mismatch lies.
        switch (expected)
        {
            case JsonObject expectedObject:
                var actualObject = Assert.IsType<JsonObject>(actual);
                foreach (KeyValuePair<string, object?> member in expectedObject)
                {
                    // Checked before the lookup so that a missing name fails with its full path.
                    Assert.True(actualObject.ContainsKey(member.Key), path + "." + member.Key + " is missing");
                    AssertContains(member.Value, actualObject[member.Key], path + "." + member.Key);
                }
                break;
            // Arrays are stricter than objects: the length must match and elements are compared by
            // position. An object inside an array may still have extra members, so the friend
            // {"nickname":"Bo"} matches a full profile with that nickname.
            case JsonArray expectedArray:
                var actualArray = Assert.IsType<JsonArray>(actual);
                Assert.Equal(expectedArray.Count, actualArray.Count);
                for (int i = 0; i < expectedArray.Count; i++) AssertContains(expectedArray[i], actualArray[i], path + "[" + i + "]");
                break;
            // The parser may return the same number as different types depending on how it was
            // written, so an expected integer 100 can meet a double 100. Both become the decimal
            // 100 and compare equal, where a comparison of the boxed values would also depend on
            // their types.
            case ulong or long or double:
                // Needed before the conversion, because Convert.ToDecimal turns a null object into
                // 0 and the text "4" into 4, and either would let a value of the wrong kind pass.
                Assert.True(actual is ulong or long or double, path + " is not a number");
                Assert.Equal(Convert.ToDecimal(expected, CultureInfo.InvariantCulture), Convert.ToDecimal(actual, CultureInfo.InvariantCulture));
                break;
            // Covers text, booleans and null. An expected null requires an actual null.
            default:
                Assert.Equal(expected, actual);
                break;
        }
    }
}
