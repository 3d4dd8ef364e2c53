using Orvane.Models;

namespace Orvane;

// One async call for each callback operation of OrvaneClientAPI, in the same order; score reporting and deep links,
// whose callback forms may call back more than once or not at all, are in OrvaneClient.Special.cs.
public static partial class OrvaneClient
{
    /// <summary>Gives a clan member another role (POST /client/clans/{id}/assign_role). Async form of <see cref="OrvaneClientAPI.AssignRoleClanMember"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<AssignRoleClanMemberResult> AssignRoleClanMemberAsync(AssignRoleClanMemberRequest request, CancellationToken cancellationToken = default) =>
        Call<AssignRoleClanMemberResult>((ok, fail) => OrvaneClientAPI.AssignRoleClanMember(request, ok, fail), cancellationToken);

    /// <summary>Bans members from a clan (POST /client/clans/{id}/ban_players). Async form of <see cref="OrvaneClientAPI.BanClanMembers"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<BanClanMembersResult> BanClanMembersAsync(BanClanMembersRequest request, CancellationToken cancellationToken = default) =>
        Call<BanClanMembersResult>((ok, fail) => OrvaneClientAPI.BanClanMembers(request, ok, fail), cancellationToken);

    /// <summary>Creates a clan with the player as its owner (POST /client/clans). Async form of <see cref="OrvaneClientAPI.CreateClan"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<CreateClanResult> CreateClanAsync(CreateClanRequest request, CancellationToken cancellationToken = default) =>
        Call<CreateClanResult>((ok, fail) => OrvaneClientAPI.CreateClan(request, ok, fail), cancellationToken);

    /// <summary>Deletes a clan (DELETE /client/clans/{id}). Async form of <see cref="OrvaneClientAPI.DeleteClan"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<DeleteClanResult> DeleteClanAsync(DeleteClanRequest request, CancellationToken cancellationToken = default) =>
        Call<DeleteClanResult>((ok, fail) => OrvaneClientAPI.DeleteClan(request, ok, fail), cancellationToken);

    /// <summary>Changes a clan's name, picture, member limit or openness (PATCH /client/clans/{id}). Async form of <see cref="OrvaneClientAPI.EditClan"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<EditClanResult> EditClanAsync(EditClanRequest request, CancellationToken cancellationToken = default) =>
        Call<EditClanResult>((ok, fail) => OrvaneClientAPI.EditClan(request, ok, fail), cancellationToken);

    /// <summary>Picks an opponent from a leaderboard within the two rank bounds around the player (GET /client/leaderboards/{board}/find_opponent). Async form of <see cref="OrvaneClientAPI.FindOpponent"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<FindOpponentResult> FindOpponentAsync(FindOpponentRequest request, CancellationToken cancellationToken = default) =>
        Call<FindOpponentResult>((ok, fail) => OrvaneClientAPI.FindOpponent(request, ok, fail), cancellationToken);

    /// <summary>Gets a clan with its members (GET /client/clans/{id}). Async form of <see cref="OrvaneClientAPI.GetClan"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<GetClanResult> GetClanAsync(GetClanRequest request, CancellationToken cancellationToken = default) =>
        Call<GetClanResult>((ok, fail) => OrvaneClientAPI.GetClan(request, ok, fail), cancellationToken);

    /// <summary>Gets the player's own clan (GET /client/clans/current). Async form of <see cref="OrvaneClientAPI.GetCurrentClan"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<GetCurrentClanResult> GetCurrentClanAsync(GetCurrentClanRequest request, CancellationToken cancellationToken = default) =>
        Call<GetCurrentClanResult>((ok, fail) => OrvaneClientAPI.GetCurrentClan(request, ok, fail), cancellationToken);

    /// <summary>Reads a leaderboard's ranked records (GET /client/leaderboards/{board}). Async form of <see cref="OrvaneClientAPI.GetLeaderboard"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<GetLeaderboardResult> GetLeaderboardAsync(GetLeaderboardRequest request, CancellationToken cancellationToken = default) =>
        Call<GetLeaderboardResult>((ok, fail) => OrvaneClientAPI.GetLeaderboard(request, ok, fail), cancellationToken);

    /// <summary>Lists a player's friends (GET /client/players/{id}/friends); no id means the signed-in player. Async form of <see cref="OrvaneClientAPI.GetPlayerFriends"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<GetPlayerFriendsResult> GetPlayerFriendsAsync(GetPlayerFriendsRequest request, CancellationToken cancellationToken = default) =>
        Call<GetPlayerFriendsResult>((ok, fail) => OrvaneClientAPI.GetPlayerFriends(request, ok, fail), cancellationToken);

    /// <summary>Gets a player's profile (GET /client/players/{id}/profile); no id means the signed-in player. Async form of <see cref="OrvaneClientAPI.GetPlayerProfile"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<GetPlayerProfileResult> GetPlayerProfileAsync(GetPlayerProfileRequest request, CancellationToken cancellationToken = default) =>
        Call<GetPlayerProfileResult>((ok, fail) => OrvaneClientAPI.GetPlayerProfile(request, ok, fail), cancellationToken);

    /// <summary>Takes the player's unread notifications (GET /client/players/{id}/notifications); no id means the signed-in player. Async form of <see cref="OrvaneClientAPI.GetPlayerNotifications"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<GetPlayerNotificationsResult> GetPlayerNotificationsAsync(GetPlayerNotificationsRequest request, CancellationToken cancellationToken = default) =>
        Call<GetPlayerNotificationsResult>((ok, fail) => OrvaneClientAPI.GetPlayerNotifications(request, ok, fail), cancellationToken);

    /// <summary>Gets a player's record on a leaderboard, with rank and best score (GET /client/leaderboards/{board}/players/{id}). Async form of <see cref="OrvaneClientAPI.GetPlayerRecord"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<GetPlayerRecordResult> GetPlayerRecordAsync(GetPlayerRecordRequest request, CancellationToken cancellationToken = default) =>
        Call<GetPlayerRecordResult>((ok, fail) => OrvaneClientAPI.GetPlayerRecord(request, ok, fail), cancellationToken);

    /// <summary>Reads the player's stored state (GET /client/players/get_state). Async form of <see cref="OrvaneClientAPI.GetState"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<GetStateResult> GetStateAsync(GetStateRequest request, CancellationToken cancellationToken = default) =>
        Call<GetStateResult>((ok, fail) => OrvaneClientAPI.GetState(request, ok, fail), cancellationToken);

    /// <summary>Reads a stored value (POST /client/analytics/get_value). Async form of <see cref="OrvaneClientAPI.GetValue"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<GetValueResult> GetValueAsync(GetValueRequest request, CancellationToken cancellationToken = default) =>
        Call<GetValueResult>((ok, fail) => OrvaneClientAPI.GetValue(request, ok, fail), cancellationToken);

    /// <summary>Joins a clan by its invite code (POST /client/clans/join). Async form of <see cref="OrvaneClientAPI.JoinClan"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<JoinClanResult> JoinClanAsync(JoinClanRequest request, CancellationToken cancellationToken = default) =>
        Call<JoinClanResult>((ok, fail) => OrvaneClientAPI.JoinClan(request, ok, fail), cancellationToken);

    /// <summary>Leaves the player's clan (POST /client/clans/leave). Async form of <see cref="OrvaneClientAPI.LeaveClan"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<LeaveClanResult> LeaveClanAsync(LeaveClanRequest request, CancellationToken cancellationToken = default) =>
        Call<LeaveClanResult>((ok, fail) => OrvaneClientAPI.LeaveClan(request, ok, fail), cancellationToken);

    /// <summary>Removes members from a clan (POST /client/clans/{id}/remove_players). Async form of <see cref="OrvaneClientAPI.RemoveClanMembers"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<RemoveClanMembersResult> RemoveClanMembersAsync(RemoveClanMembersRequest request, CancellationToken cancellationToken = default) =>
        Call<RemoveClanMembersResult>((ok, fail) => OrvaneClientAPI.RemoveClanMembers(request, ok, fail), cancellationToken);

    /// <summary>Reports the start of an ad: type "start", always sent with a fresh retry count. Async form of <see cref="OrvaneClientAPI.ReportAdStart"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<EmptyResponse> ReportAdStartAsync(ReportAdRequest request, CancellationToken cancellationToken = default) =>
        Call<EmptyResponse>((ok, fail) => OrvaneClientAPI.ReportAdStart(request, ok, fail), cancellationToken);

    /// <summary>Reports an advertisement shown to the player (POST /client/analytics/report_ad). Async form of <see cref="OrvaneClientAPI.ReportAd"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<EmptyResponse> ReportAdAsync(ReportAdRequest request, CancellationToken cancellationToken = default) =>
        Call<EmptyResponse>((ok, fail) => OrvaneClientAPI.ReportAd(request, ok, fail), cancellationToken);

    /// <summary>Reports an analytics event (POST /client/analytics/report_event). Async form of <see cref="OrvaneClientAPI.ReportEvent"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<EmptyResponse> ReportEventAsync(ReportEventRequest request, CancellationToken cancellationToken = default) =>
        Call<EmptyResponse>((ok, fail) => OrvaneClientAPI.ReportEvent(request, ok, fail), cancellationToken);

    /// <summary>Reports a purchase (POST /client/analytics/report_revenue). Async form of <see cref="OrvaneClientAPI.ReportRevenue"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<EmptyResponse> ReportRevenueAsync(ReportRevenueRequest request, CancellationToken cancellationToken = default) =>
        Call<EmptyResponse>((ok, fail) => OrvaneClientAPI.ReportRevenue(request, ok, fail), cancellationToken);

    /// <summary>Reports a play session (POST /client/analytics/report_session). Async form of <see cref="OrvaneClientAPI.ReportSession"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<EmptyResponse> ReportSessionAsync(ReportSessionRequest request, CancellationToken cancellationToken = default) =>
        Call<EmptyResponse>((ok, fail) => OrvaneClientAPI.ReportSession(request, ok, fail), cancellationToken);

    /// <summary>Stores the player's state (POST /client/players/save_state). Async form of <see cref="OrvaneClientAPI.SaveState"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<EmptyResponse> SaveStateAsync(SaveStateRequest request, CancellationToken cancellationToken = default) =>
        Call<EmptyResponse>((ok, fail) => OrvaneClientAPI.SaveState(request, ok, fail), cancellationToken);

    /// <summary>Changes the player's profile (PATCH /client/players/{id}/profile). Async form of <see cref="OrvaneClientAPI.UpdatePlayerProfile"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<UpdatePlayerProfileResult> UpdatePlayerProfileAsync(UpdatePlayerProfileRequest request, CancellationToken cancellationToken = default) =>
        Call<UpdatePlayerProfileResult>((ok, fail) => OrvaneClientAPI.UpdatePlayerProfile(request, ok, fail), cancellationToken);

    /// <summary>Moves the player to the account of a partner entity token (POST /signup/entity_token); the controller's sign-in stores the token it gives. Async form of <see cref="OrvaneClientAPI.SignInWithEntityToken"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<SignInWithEntityTokenResult> SignInWithEntityTokenAsync(SignInWithEntityTokenRequest request, CancellationToken cancellationToken = default) =>
        Call<SignInWithEntityTokenResult>((ok, fail) => OrvaneClientAPI.SignInWithEntityToken(request, ok, fail), cancellationToken);

    /// <summary>Moves the player to the account of a player string the game chose (POST /signup/custom_string); the controller's sign-in stores the token it gives. Async form of <see cref="OrvaneClientAPI.SignInWithString"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<SignInWithStringResult> SignInWithStringAsync(SignInWithStringRequest request, CancellationToken cancellationToken = default) =>
        Call<SignInWithStringResult>((ok, fail) => OrvaneClientAPI.SignInWithString(request, ok, fail), cancellationToken);

    /// <summary>Uploads names and phone numbers from the address book (POST /users/update_contacts). Async form of <see cref="OrvaneClientAPI.UploadContacts"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<EmptyResult> UploadContactsAsync(UploadContactsRequest request, CancellationToken cancellationToken = default) =>
        Call<EmptyResult>((ok, fail) => OrvaneClientAPI.UploadContacts(request, ok, fail), cancellationToken);

    /// <summary>Lists the prizes of the signed-in player (GET /client/players/{id}/prizes). Async form of <see cref="OrvaneClientAPI.GetPrizes"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<GetPrizesResult> GetPrizesAsync(GetPrizesRequest request, CancellationToken cancellationToken = default) =>
        Call<GetPrizesResult>((ok, fail) => OrvaneClientAPI.GetPrizes(request, ok, fail), cancellationToken);

    /// <summary>Marks one of the signed-in player's prizes as awarded (POST /client/players/{id}/prizes/{prize}/award). Async form of <see cref="OrvaneClientAPI.AwardPrize"/>.</summary>
    /// <param name="request">The request; the call fills its defaults as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<AwardPrizeResult> AwardPrizeAsync(AwardPrizeRequest request, CancellationToken cancellationToken = default) =>
        Call<AwardPrizeResult>((ok, fail) => OrvaneClientAPI.AwardPrize(request, ok, fail), cancellationToken);
}
