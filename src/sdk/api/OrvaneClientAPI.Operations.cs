/*
 * Turns typed requests about clans, leaderboards, players, analytics, prizes and account moves
 * into HTTP calls to the backend, and answers through callbacks instead of return values. An
 * ordinary operation runs in a fixed order: credentials, sign-in check, path, then Call; when the
 * check fails, the method returns with nothing sent. ReportAdStart goes through ReportAd,
 * ReportScore passes on to ReportScoreSignedIn with its score cache, and ProcessDeepLink sends to
 * a complete address instead of a path. The caller's request object travels through all these
 * steps, and some operations fill in missing ids on it, so it can come back changed.
 */
using Orvane.Models;

namespace Orvane;

// The 32 backend operations, in the order the facade declares them (kept in this one file so that the
// declared order is the order of the operation list). Each checks the sign-in (retrying
// once a second later when no token is stored yet), builds its path and hands the call to the pipeline.
public static partial class OrvaneClientAPI
{
    /// <summary>Gives a clan member another role (POST /client/clans/{id}/assign_role).</summary>
    public static void AssignRoleClanMember(AssignRoleClanMemberRequest request, Action<AssignRoleClanMemberResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        // One result serves both the sign-in check and the call, so the two work with the same
        // credentials. A retry runs the whole method again and therefore asks CredentialsOf anew
        // instead of reusing what the first attempt got.
        var credentials = CredentialsOf(request);
        // A false result must end this attempt: without the return, the call would go out at once
        // and could go out again from the retry. The lambda is that retry. It calls this same
        // method with r in place of retries; passing retries on instead would leave the count
        // unchanged, and the helper could not tell a second attempt from a first. A parameter
        // added to the method has to be added to the lambda too, or the retry loses it.
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => AssignRoleClanMember(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // Only the clan id goes into the path; whatever else the request holds travels with the
        // request object. For ClanId "42" the path is /client/clans/42/assign_role.
        Call("/client/clans/" + ApiPath.Segment(request.ClanId) + "/assign_role", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Bans members from a clan (POST /client/clans/{id}/ban_players).</summary>
    public static void BanClanMembers(BanClanMembersRequest request, Action<BanClanMembersResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        // The lambda captures the request, the callbacks and the header map by reference, not as
        // copies. A change the caller makes to the request object while the retry is waiting is
        // therefore what the retry sends.
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => BanClanMembers(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        Call("/client/clans/" + ApiPath.Segment(request.ClanId) + "/ban_players", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Creates a clan with the player as its owner (POST /client/clans).</summary>
    public static void CreateClan(CreateClanRequest request, Action<CreateClanResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => CreateClan(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // The path ends at the collection because a new clan has no id to name yet.
        Call("/client/clans", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Deletes a clan (DELETE /client/clans/{id}).</summary>
    public static void DeleteClan(DeleteClanRequest request, Action<DeleteClanResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => DeleteClan(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // EditClan and GetClan build exactly this path, so the HTTP method alone decides what
        // happens to the clan. For ClanId "42" all three address /client/clans/42, and a mixed-up
        // verb would still reach an existing operation instead of failing on an unknown address.
        Call("/client/clans/" + ApiPath.Segment(request.ClanId), request, HttpRequestMethod.Delete,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Changes a clan's name, picture, member limit or openness (PATCH /client/clans/{id}).</summary>
    public static void EditClan(EditClanRequest request, Action<EditClanResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => EditClan(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // The request is passed on as the caller filled it; nothing here reads the clan's present
        // values first to complete it. The clan to change is taken from ClanId, not from the
        // signed-in player's membership.
        Call("/client/clans/" + ApiPath.Segment(request.ClanId), request, HttpRequestMethod.Patch,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>
    /// Picks an opponent from a leaderboard within the two rank bounds around the player (GET
    /// /client/leaderboards/{board}/find_opponent).
    /// </summary>
    public static void FindOpponent(FindOpponentRequest request, Action<FindOpponentResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => FindOpponent(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // The bounds go into the query string by hand, as the path given to Call has to carry
        // everything that belongs in the address. Both are written every time, in the order the
        // caller gave them, with no check here that the first is the smaller. Bounds of 5 and 10
        // on board "current" give
        // /client/leaderboards/current/find_opponent?first_bound=5&second_bound=10.
        Call("/client/leaderboards/" + ApiPath.Segment(request.LeaderboardId) + "/find_opponent?first_bound=" + Decimal(request.FirstBound) + "&second_bound=" + Decimal(request.SecondBound), request, HttpRequestMethod.Get,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Gets a clan with its members (GET /client/clans/{id}).</summary>
    public static void GetClan(GetClanRequest request, Action<GetClanResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => GetClan(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        Call("/client/clans/" + ApiPath.Segment(request.ClanId), request, HttpRequestMethod.Get,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Gets the player's own clan (GET /client/clans/current).</summary>
    public static void GetCurrentClan(GetCurrentClanRequest request, Action<GetCurrentClanResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => GetCurrentClan(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // The fixed word "current" stands where GetClan puts a clan id, so the caller needs no id
        // and the backend has to find the clan from the player's credentials.
        Call("/client/clans/current", request, HttpRequestMethod.Get,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Reads a leaderboard's ranked records (GET /client/leaderboards/{board}).</summary>
    public static void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => GetLeaderboard(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // No default is filled in for LeaderboardId here. ReportScoreSignedIn replaces a null
        // board with "current", so a caller who wants to read the board that such scores went to
        // passes "current" explicitly.
        Call("/client/leaderboards/" + ApiPath.Segment(request.LeaderboardId), request, HttpRequestMethod.Get,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>
    /// Lists a player's friends (GET /client/players/{id}/friends); no id means the signed-in player.
    /// </summary>
    public static void GetPlayerFriends(GetPlayerFriendsRequest request, Action<GetPlayerFriendsResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => GetPlayerFriends(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // The id is filled in after the sign-in check, so an attempt that ends in a retry leaves
        // PlayerId null and the retry reads the id that is stored by then. An id set by the caller
        // is kept, which is how another player's friends are listed.
        request.PlayerId ??= StoredPlayerId();
        Call("/client/players/" + ApiPath.Segment(request.PlayerId) + "/friends", request, HttpRequestMethod.Get,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Gets a player's profile (GET /client/players/{id}/profile); no id means the signed-in player.</summary>
    public static void GetPlayerProfile(GetPlayerProfileRequest request, Action<GetPlayerProfileResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => GetPlayerProfile(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // The stored id is written into the caller's request and stays there. A request object
        // used a second time therefore keeps asking for that same player, even if someone else has
        // signed in since; to ask for whoever is signed in at the time, pass a request whose
        // PlayerId is null.
        request.PlayerId ??= StoredPlayerId();
        Call("/client/players/" + ApiPath.Segment(request.PlayerId) + "/profile", request, HttpRequestMethod.Get,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>
    /// Takes the player's unread notifications (GET /client/players/{id}/notifications); no id means the signed-in
    /// player.
    /// </summary>
    public static void GetPlayerNotifications(GetPlayerNotificationsRequest request, Action<GetPlayerNotificationsResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => GetPlayerNotifications(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // This must come before the path is built, since the path reads PlayerId back from the
        // request rather than from the store.
        request.PlayerId ??= StoredPlayerId();
        Call("/client/players/" + ApiPath.Segment(request.PlayerId) + "/notifications", request, HttpRequestMethod.Get,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>
    /// Gets a player's record on a leaderboard, with rank and best score (GET
    /// /client/leaderboards/{board}/players/{id}).
    /// </summary>
    public static void GetPlayerRecord(GetPlayerRecordRequest request, Action<GetPlayerRecordResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => GetPlayerRecord(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        request.PlayerId ??= StoredPlayerId();
        // The level is optional and narrows the record to one sub-section. With board "current",
        // player "7" and LevelId "3" the path is
        // /client/leaderboards/current/players/7?sub_section=3; with a null LevelId the question
        // mark and the parameter are both left out. The level goes through QueryValue while the
        // two ids go through Segment, because it stands in the query and they stand in the path.
        // The parentheses are needed: without them the conditional would take the whole
        // concatenated string into its test.
        Call("/client/leaderboards/" + ApiPath.Segment(request.LeaderboardId) + "/players/" + ApiPath.Segment(request.PlayerId) + (request.LevelId != null ? "?sub_section=" + ApiPath.QueryValue(request.LevelId) : ""), request, HttpRequestMethod.Get,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Reads the player's stored state (GET /client/players/get_state).</summary>
    public static void GetState(GetStateRequest request, Action<GetStateResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => GetState(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // Unlike the profile and friends calls, this path names no player, so it can only mean the
        // player the credentials belong to. SaveState is its counterpart and works the same way.
        Call("/client/players/get_state", request, HttpRequestMethod.Get,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Reads a stored value (POST /client/analytics/get_value).</summary>
    public static void GetValue(GetValueRequest request, Action<GetValueResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => GetValue(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // This reads, yet it is a POST: the path is fixed, and what to look up travels in the
        // request object instead of the address.
        Call("/client/analytics/get_value", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Joins a clan by its invite code (POST /client/clans/join).</summary>
    public static void JoinClan(JoinClanRequest request, Action<JoinClanResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => JoinClan(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // The caller knows only an invite code, not the clan's id, so the path names no clan and
        // the code travels in the request.
        Call("/client/clans/join", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Leaves the player's clan (POST /client/clans/leave).</summary>
    public static void LeaveClan(LeaveClanRequest request, Action<LeaveClanResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => LeaveClan(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // No clan is named in the path or checked here; which clan is left depends on the player
        // behind the credentials.
        Call("/client/clans/leave", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Removes members from a clan (POST /client/clans/{id}/remove_players).</summary>
    public static void RemoveClanMembers(RemoveClanMembersRequest request, Action<RemoveClanMembersResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => RemoveClanMembers(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // Only the last segment separates this from BanClanMembers, which starts from the same
        // clan path with the same verb. Keep the two apart when copying either one.
        Call("/client/clans/" + ApiPath.Segment(request.ClanId) + "/remove_players", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Reports the start of an ad: type "start", always sent with a fresh retry count.</summary>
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
    public static void ReportAd(ReportAdRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => ReportAd(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // An id is made only when the caller gave none, and only once the sign-in check has
        // passed. It is stored on the request, so reporting a second ad with the same object would
        // send the first ad's id again; use a new request for each ad.
        request.EventId ??= NewId();
        // One call stands for one ad, so the amount is set outright and a number put there by the
        // caller is replaced. Three ads need three calls.
        request.Amount = 1;
        Call("/client/analytics/report_ad", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Reports an analytics event (POST /client/analytics/report_event).</summary>
    public static void ReportEvent(ReportEventRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => ReportEvent(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // A caller that may send the same event again can set EventId beforehand, and it is passed
        // on unchanged. Otherwise the new id remains on the request, so two separate events need
        // two request objects.
        request.EventId ??= NewId();
        Call("/client/analytics/report_event", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Reports a purchase (POST /client/analytics/report_revenue).</summary>
    public static void ReportRevenue(ReportRevenueRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => ReportRevenue(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // Same rule as for events: a purchase keeps the id it came with and gets a new one only
        // when that is null. The amount is left as the caller set it, unlike in ReportAd.
        request.EventId ??= NewId();
        Call("/client/analytics/report_revenue", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Reports a play session (POST /client/analytics/report_session).</summary>
    public static void ReportSession(ReportSessionRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => ReportSession(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // The session goes out exactly as the caller filled it; no id or amount is added on the
        // way, as the other analytics reports do.
        Call("/client/analytics/report_session", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>
    /// Reports one score. Offline, the score waits in the cache; online, the cached scores go out first,
    /// then this one, all at once (see <see cref="ReportScoreSignedIn"/>).
    /// </summary>
    public static void ReportScore(ReportScoreRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        // This check comes before any work with the score cache, which begins in
        // ReportScoreSignedIn. An attempt that stops here has stored nothing, so the retry cannot
        // put the same score into the cache twice.
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => ReportScore(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // The caller's callbacks are shared by every score sent in this round. With two cached
        // scores and one new one, three calls go out and a callback can run three times, once for
        // each reply, so it must not assume that it hears only about the new score. Offline, the
        // score is cached and neither callback runs.
        ReportScoreSignedIn(request, resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Stores the player's state (POST /client/players/save_state).</summary>
    public static void SaveState(SaveStateRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => SaveState(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        Call("/client/players/save_state", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Changes the player's profile (PATCH /client/players/{id}/profile).</summary>
    public static void UpdatePlayerProfile(UpdatePlayerProfileRequest request, Action<UpdatePlayerProfileResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        request.PlayerId ??= StoredPlayerId();
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => UpdatePlayerProfile(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // This is the path GetPlayerProfile reads; PATCH is what makes it a change.
        Call("/client/players/" + ApiPath.Segment(request.PlayerId) + "/profile", request, HttpRequestMethod.Patch,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>
    /// Follows a deep link of the backend: the whole link is the request address. Links to any other
    /// origin (scheme, host and port) are ignored without a call or a callback.
    /// </summary>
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
    public static void SignInWithEntityToken(SignInWithEntityTokenRequest request, Action<SignInWithEntityTokenResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        // Although this is a sign-in, it passes the same check as the other operations, so it
        // moves a player who already has a token and is not a way to get the first one.
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => SignInWithEntityToken(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // The new token only reaches resultCallback; nothing here stores it. Code that calls this
        // directly and ignores the result goes on with the credentials it had before.
        Call("/signup/entity_token", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>
    /// Moves the player to the account of a player string the game chose (POST /signup/custom_string); the controller's
    /// sign-in stores the token it gives.
    /// </summary>
    public static void SignInWithString(SignInWithStringRequest request, Action<SignInWithStringResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => SignInWithString(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // This differs from SignInWithEntityToken in the address and in what the request carries;
        // the rule about the returned token is the same. The chosen string goes in the request and
        // not in the path.
        Call("/signup/custom_string", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Uploads names and phone numbers from the address book (POST /users/update_contacts).</summary>
    public static void UploadContacts(UploadContactsRequest request, Action<EmptyResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => UploadContacts(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // This path starts at /users, not /client as most operations do, so a change to the common
        // prefix must not be applied here blindly.
        Call("/users/update_contacts", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>Lists the prizes of the signed-in player (GET /client/players/{id}/prizes).</summary>
    public static void GetPrizes(GetPrizesRequest request, Action<GetPrizesResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => GetPrizes(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // The request has no say in whose prizes are listed: the id comes straight from the store,
        // after the sign-in check, and is not written back to the request. A retry thus uses the
        // id stored at that later time.
        Call("/client/players/" + ApiPath.Segment(StoredPlayerId()) + "/prizes", request, HttpRequestMethod.Get,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>
    /// Marks one of the signed-in player's prizes as awarded (POST /client/players/{id}/prizes/{prize}/award).
    /// </summary>
    public static void AwardPrize(AwardPrizeRequest request, Action<AwardPrizeResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => AwardPrize(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;
        // The path joins two ids from different sources, the player from the store and the prize
        // from the request, each through Segment by itself so that the slashes between them stay
        // fixed. For player "7" and prize "12" it is /client/players/7/prizes/12/award.
        Call("/client/players/" + ApiPath.Segment(StoredPlayerId()) + "/prizes/" + ApiPath.Segment(request.Id) + "/award", request, HttpRequestMethod.Post,
            resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

}
