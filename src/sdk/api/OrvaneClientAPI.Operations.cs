using Orvane.Models;

namespace Orvane;

// The 32 backend operations, in the order the facade declares them (kept in this one file so that the
// declared order is the order of the operation list). Each goes through Operation: the sign-in check (retrying
// once a second later when no token is stored yet), then its path, then the pipeline.
public static partial class OrvaneClientAPI
{
    /// <summary>Gives a clan member another role (POST /client/clans/{id}/assign_role).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void AssignRoleClanMember(AssignRoleClanMemberRequest request, Action<AssignRoleClanMemberResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q => "/client/clans/" + ApiPath.Segment(q.ClanId) + "/assign_role");

    /// <summary>Bans members from a clan (POST /client/clans/{id}/ban_players).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void BanClanMembers(BanClanMembersRequest request, Action<BanClanMembersResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q => "/client/clans/" + ApiPath.Segment(q.ClanId) + "/ban_players");

    /// <summary>Creates a clan with the player as its owner (POST /client/clans).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void CreateClan(CreateClanRequest request, Action<CreateClanResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q => "/client/clans");

    /// <summary>Deletes a clan (DELETE /client/clans/{id}).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void DeleteClan(DeleteClanRequest request, Action<DeleteClanResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Delete,
            q => "/client/clans/" + ApiPath.Segment(q.ClanId));

    /// <summary>Changes a clan's name, picture, member limit or openness (PATCH /client/clans/{id}).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void EditClan(EditClanRequest request, Action<EditClanResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Patch,
            q => "/client/clans/" + ApiPath.Segment(q.ClanId));

    /// <summary>
    /// Picks an opponent from a leaderboard within the two rank bounds around the player (GET
    /// /client/leaderboards/{board}/find_opponent).
    /// </summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void FindOpponent(FindOpponentRequest request, Action<FindOpponentResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Get,
            q => "/client/leaderboards/" + ApiPath.Segment(q.LeaderboardId) + "/find_opponent?first_bound=" + Decimal(q.FirstBound) + "&second_bound=" + Decimal(q.SecondBound));

    /// <summary>Gets a clan with its members (GET /client/clans/{id}).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void GetClan(GetClanRequest request, Action<GetClanResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Get,
            q => "/client/clans/" + ApiPath.Segment(q.ClanId));

    /// <summary>Gets the player's own clan (GET /client/clans/current).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void GetCurrentClan(GetCurrentClanRequest request, Action<GetCurrentClanResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Get,
            q => "/client/clans/current");

    /// <summary>Reads a leaderboard's ranked records (GET /client/leaderboards/{board}).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Get,
            q => "/client/leaderboards/" + ApiPath.Segment(q.LeaderboardId));

    /// <summary>
    /// Lists a player's friends (GET /client/players/{id}/friends); no id means the signed-in player.
    /// </summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void GetPlayerFriends(GetPlayerFriendsRequest request, Action<GetPlayerFriendsResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Get,
            q =>
            {
                q.PlayerId ??= StoredPlayerId();
                return "/client/players/" + ApiPath.Segment(q.PlayerId) + "/friends";
            });

    /// <summary>Gets a player's profile (GET /client/players/{id}/profile); no id means the signed-in player.</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void GetPlayerProfile(GetPlayerProfileRequest request, Action<GetPlayerProfileResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Get,
            q =>
            {
                q.PlayerId ??= StoredPlayerId();
                return "/client/players/" + ApiPath.Segment(q.PlayerId) + "/profile";
            });

    /// <summary>
    /// Takes the player's unread notifications (GET /client/players/{id}/notifications); no id means the signed-in
    /// player.
    /// </summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void GetPlayerNotifications(GetPlayerNotificationsRequest request, Action<GetPlayerNotificationsResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Get,
            q =>
            {
                q.PlayerId ??= StoredPlayerId();
                return "/client/players/" + ApiPath.Segment(q.PlayerId) + "/notifications";
            });

    /// <summary>
    /// Gets a player's record on a leaderboard, with rank and best score (GET
    /// /client/leaderboards/{board}/players/{id}).
    /// </summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void GetPlayerRecord(GetPlayerRecordRequest request, Action<GetPlayerRecordResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Get,
            q =>
            {
                q.PlayerId ??= StoredPlayerId();
                return "/client/leaderboards/" + ApiPath.Segment(q.LeaderboardId) + "/players/" + ApiPath.Segment(q.PlayerId) + (q.LevelId != null ? "?sub_section=" + ApiPath.QueryValue(q.LevelId) : "");
            });

    /// <summary>Reads the player's stored state (GET /client/players/get_state).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void GetState(GetStateRequest request, Action<GetStateResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Get,
            q => "/client/players/get_state");

    /// <summary>Reads a stored value (POST /client/analytics/get_value).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void GetValue(GetValueRequest request, Action<GetValueResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q => "/client/analytics/get_value");

    /// <summary>Joins a clan by its invite code (POST /client/clans/join).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void JoinClan(JoinClanRequest request, Action<JoinClanResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q => "/client/clans/join");

    /// <summary>Leaves the player's clan (POST /client/clans/leave).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void LeaveClan(LeaveClanRequest request, Action<LeaveClanResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q => "/client/clans/leave");

    /// <summary>Removes members from a clan (POST /client/clans/{id}/remove_players).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void RemoveClanMembers(RemoveClanMembersRequest request, Action<RemoveClanMembersResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q => "/client/clans/" + ApiPath.Segment(q.ClanId) + "/remove_players");

    /// <summary>Reports the start of an ad: type "start", always sent with a fresh retry count.</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void ReportAdStart(ReportAdRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        // This overwrites any type the caller had set, and the value stays on the caller's object.
        // That also makes it survive a retry, which re-enters ReportAd and not this method.
        request.Type = "start";
        // The sign-in check is left to ReportAd, so making it here too would only do it twice. The
        // literal 0 means that the retries argument of this method has no effect: ReportAd begins
        // its own count whatever the caller passed.
        ReportAd(request, resultCallback, errorCallback, customData, extraHeaders, 0);
    }

    /// <summary>Reports an advertisement shown to the player (POST /client/analytics/report_ad).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void ReportAd(ReportAdRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q =>
            {
                q.EventId ??= NewId();
                q.Amount = 1;
                return "/client/analytics/report_ad";
            });

    /// <summary>Reports an analytics event (POST /client/analytics/report_event).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void ReportEvent(ReportEventRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q =>
            {
                q.EventId ??= NewId();
                return "/client/analytics/report_event";
            });

    /// <summary>Reports a purchase (POST /client/analytics/report_revenue).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void ReportRevenue(ReportRevenueRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q =>
            {
                q.EventId ??= NewId();
                return "/client/analytics/report_revenue";
            });

    /// <summary>Reports a play session (POST /client/analytics/report_session).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void ReportSession(ReportSessionRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q => "/client/analytics/report_session");

    /// <summary>
    /// Reports one score. Offline, the score waits in the cache; online, the cached scores go out first,
    /// then this one, all at once (see <see cref="ReportScoreSignedIn"/>).
    /// </summary>
    /// <include file='OperationDocs.xml' path='docs/reportScore/*'/>
    public static void ReportScore(ReportScoreRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => ReportScore(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        ReportScoreSignedIn(request, resultCallback, errorCallback, customData, extraHeaders, credentials, resultCallback, errorCallback);
    }

    /// <summary>Stores the player's state (POST /client/players/save_state).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void SaveState(SaveStateRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q => "/client/players/save_state");

    /// <summary>Changes the player's profile (PATCH /client/players/{id}/profile).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void UpdatePlayerProfile(UpdatePlayerProfileRequest request, Action<UpdatePlayerProfileResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        request.PlayerId ??= StoredPlayerId();
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Patch,
            q => "/client/players/" + ApiPath.Segment(q.PlayerId) + "/profile");
    }

    /// <summary>
    /// Follows a deep link of the backend: the whole link is the request address. Links to any other
    /// origin (scheme, host and port) are ignored without a call or a callback.
    /// </summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void ProcessDeepLink(ProcessDeepLinkRequest request, Action<ProcessDeepLinkResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        // This has to stay first, because the whole link becomes the request address and the
        // credentials are handed over with it: a link to another host must be dropped before
        // anything is sent. A retry re-enters the method and passes this test again. A caller that
        // waits for a callback gets none for a dropped link.
        if (!IsApiOrigin(request.Link)) return;
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => ProcessDeepLink(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // Call is bypassed because it is given a path, while the link is already a complete
        // address, query included. What the other operations leave to Call therefore has to be
        // named here: the kind of authentication and the settings, which are read from
        // staticSettings at the moment of sending.
        OrvaneHTTP.MakeAPICallWithFullUri(request.Link!, request, AuthType.PublishableKey, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials, OrvaneSettings.staticSettings, null);
    }

    /// <summary>
    /// Moves the player to the account of a partner entity token (POST /signup/entity_token); the controller's sign-in
    /// stores the token it gives.
    /// </summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void SignInWithEntityToken(SignInWithEntityTokenRequest request, Action<SignInWithEntityTokenResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q => "/signup/entity_token");

    /// <summary>
    /// Moves the player to the account of a player string the game chose (POST /signup/custom_string); the controller's
    /// sign-in stores the token it gives.
    /// </summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void SignInWithString(SignInWithStringRequest request, Action<SignInWithStringResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q => "/signup/custom_string");

    /// <summary>Uploads names and phone numbers from the address book (POST /users/update_contacts).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void UploadContacts(UploadContactsRequest request, Action<EmptyResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q => "/users/update_contacts");

    /// <summary>Lists the prizes of the signed-in player (GET /client/players/{id}/prizes).</summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void GetPrizes(GetPrizesRequest request, Action<GetPrizesResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Get,
            q => "/client/players/" + ApiPath.Segment(StoredPlayerId()) + "/prizes");

    /// <summary>
    /// Marks one of the signed-in player's prizes as awarded (POST /client/players/{id}/prizes/{prize}/award).
    /// </summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void AwardPrize(AwardPrizeRequest request, Action<AwardPrizeResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Post,
            q => "/client/players/" + ApiPath.Segment(StoredPlayerId()) + "/prizes/" + ApiPath.Segment(q.Id) + "/award");

}
