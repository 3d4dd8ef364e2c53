/*
 * Handles everything a player reads or changes about a player account under /client/players:
 * profile, friends, notifications, saved state and prizes. Two rules decide whose data is touched:
 * the state routes carry no id and use the caller's, while the other routes name a player and,
 * apart from reading a profile, call RequireSelf before they reach storage. GetProfile accepts any
 * player's id and instead holds back the private parts when the caller is someone else. Storage
 * rows are turned into wire records before they are answered.
 */
using System.Text.Json.Serialization;
using Orvane.Server.Features.Common;
using Orvane.Server.Identity;
using Orvane.Server.Storage;
using Orvane.Server.Wire;

namespace Orvane.Server.Features;

/// <summary>A player's profile, friends, notifications, stored state and prizes.</summary>
public static class PlayerEndpoints
{
    public sealed class UpdateProfileRequest
    {
        [JsonPropertyName("player_id")] public string? PlayerId { get; set; }
        [JsonPropertyName("nickname")] public string? Nickname { get; set; }
    }

    public sealed class SaveStateRequest
    {
        [JsonPropertyName("state")] public string? State { get; set; }
    }

    public sealed class AwardPrizeRequest
    {
        [JsonPropertyName("id")] public string? Id { get; set; }
    }

    /// <summary>
    /// Notifications is a count here, whereas NotificationsResult uses the same JSON name for a
    /// list. Clan is null for a player without one.
    /// </summary>
    public sealed record GetProfileResult(
        [property: JsonPropertyName("clan")] ClanWire? Clan,
        [property: JsonPropertyName("player_profile")] PlayerProfileWire PlayerProfile,
        [property: JsonPropertyName("notifications")] int Notifications);

    public sealed record UpdateProfileResult([property: JsonPropertyName("player_profile")] PlayerProfileWire PlayerProfile);
    public sealed record FriendsResult([property: JsonPropertyName("player_friends")] IReadOnlyList<PlayerProfileWire> PlayerFriends);

    public sealed record NotificationWire(
        [property: JsonPropertyName("title")] string Title,
        [property: JsonPropertyName("content")] string Content,
        [property: JsonPropertyName("icon")] string? Icon);

    public sealed record NotificationsResult([property: JsonPropertyName("notifications")] IReadOnlyList<NotificationWire> Notifications);
    public sealed record StateResult([property: JsonPropertyName("state")] string? State);

    public sealed record CurrencyWire(
        [property: JsonPropertyName("id")] string Id,
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("icon_url")] string? IconUrl);

    /// <summary>
    /// AwardedAt is a flag despite its JSON name: it is true once the stored prize has an award
    /// time, and the time itself is not sent.
    /// </summary>
    public sealed record PrizeWire(
        [property: JsonPropertyName("id")] string Id,
        [property: JsonPropertyName("title")] string Title,
        [property: JsonPropertyName("description")] string Description,
        [property: JsonPropertyName("amount")] int Amount,
        [property: JsonPropertyName("currency")] CurrencyWire Currency,
        [property: JsonPropertyName("awarded_at")] bool AwardedAt);

    public sealed record PrizesResult([property: JsonPropertyName("prizes")] IReadOnlyList<PrizeWire> Prizes);

    public static void Map(RouteGroupBuilder api)
    {
        var group = api.MapGroup("/client/players");
        group.MapGet("/get_state", GetState);
        group.MapPost("/save_state", SaveState);
        group.MapGet("/{playerId}/profile", GetProfile);
        group.MapPatch("/{playerId}/profile", UpdateProfile);
        group.MapGet("/{playerId}/friends", Friends);
        group.MapGet("/{playerId}/notifications", Notifications);
        group.MapGet("/{playerId}/prizes", Prizes);
        group.MapPost("/{playerId}/prizes/{prizeId}/award", AwardPrize);
    }

    private static async Task<IResult> GetProfile(HttpContext http, string playerId, Caller caller, IOrvaneStorage storage)
    {
        // Looking the player up first turns an unknown id into a not-found answer before any clan
        // or notification query runs.
        var player = await FindAsync(storage, playerId, http);
        var clans = await storage.GetClansOfPlayersAsync([playerId], http.RequestAborted);
        // The role is passed on only when players view themselves, because WireMapper.Clan
        // includes the invite code whenever the viewer role is not null. For anyone else both the
        // role and the code stay null, even if the two share a clan.
        ClanWire? clan = clans.TryGetValue(playerId, out var c)
            ? WireMapper.Clan(c.Clan, playerId == caller.PlayerId ? c.Role : null, null)
            : null;
        // Another player's unread count is theirs alone.
        int unread = playerId == caller.PlayerId ? await storage.CountUnreadNotificationsAsync(playerId, http.RequestAborted) : 0;
        return Envelope.Ok(new GetProfileResult(clan, WireMapper.Profile(http.Request, player), unread));
    }

    private static async Task<IResult> UpdateProfile(HttpContext http, string playerId, Caller caller,
        JsonBody<UpdateProfileRequest> body, IOrvaneStorage storage)
    {
        // The result of RequireSelf is not looked at, so only an exception from it can stop the
        // handler; it has to stay ahead of the storage call.
        caller.RequireSelf(playerId, "change this profile");
        // Trimming comes before the checks, so "  Ann  " is measured and stored as "Ann", and a
        // missing or blank nickname ends up with length 0 and is refused.
        string nickname = (body.Value.Nickname ?? "").Trim();
        // Length counts UTF-16 units, so a character outside the basic plane, such as many emoji,
        // uses two of the 24.
        if (nickname.Length is 0 or > 24 || nickname.Any(char.IsControl))
            throw ApiException.InvalidMember("nickname", "A nickname is 1 to 24 characters.");
        // Problem returns null for an acceptable name; otherwise its text goes to the client as
        // the error message.
        if (NameRules.Problem(nickname) is { } problem) throw ApiException.InvalidMember("nickname", problem);
        // Storage returns the updated row, so the answer shows the stored nickname; null means
        // there was no such player to update.
        var player = await storage.UpdateNicknameAsync(playerId, nickname, http.RequestAborted)
            ?? throw ApiException.NotFound(ErrorCodes.AccountNotFound, "There is no player with this id.");
        return Envelope.Ok(new UpdateProfileResult(WireMapper.Profile(http.Request, player)));
    }

    private static async Task<IResult> Friends(HttpContext http, string playerId, Caller caller, IOrvaneStorage storage)
    {
        caller.RequireSelf(playerId, "see this friend list");
        var friends = await storage.GetFriendsAsync(playerId, http.RequestAborted);
        return Envelope.Ok(new FriendsResult(friends.Select(f => WireMapper.Profile(http.Request, f)).ToList()));
    }

    /// <summary>Answers the unread notifications and marks them read, so each is shown once.</summary>
    private static async Task<IResult> Notifications(HttpContext http, string playerId, Caller caller, IOrvaneStorage storage)
    {
        caller.RequireSelf(playerId, "read these notifications");
        // Reading and marking happen in a single storage call, so a reply lost on the way is not
        // repeated by the next request.
        var rows = await storage.TakeUnreadNotificationsAsync(playerId, http.RequestAborted);
        return Envelope.Ok(new NotificationsResult(rows.Select(n => new NotificationWire(n.Title, n.Content, n.Icon)).ToList()));
    }

    /// <summary>
    /// The state is handed over as the string storage returns, null included; nothing here parses
    /// it.
    /// </summary>
    private static async Task<IResult> GetState(HttpContext http, Caller caller, IOrvaneStorage storage) =>
        Envelope.Ok(new StateResult(await storage.GetStateAsync(caller.PlayerId, http.RequestAborted)));

    private static async Task<IResult> SaveState(HttpContext http, Caller caller, JsonBody<SaveStateRequest> body, IOrvaneStorage storage)
    {
        // The state is stored under the caller's own id and passed on unchanged and unchecked, so
        // a body without "state" reaches storage as null.
        await storage.SaveStateAsync(caller.PlayerId, body.Value.State, http.RequestAborted);
        return Envelope.Ok(EmptyWire.Instance);
    }

    /// <summary>
    /// Lists the prizes storage returns, whether awarded or not; the client tells them apart by the
    /// awarded_at flag.
    /// </summary>
    private static async Task<IResult> Prizes(HttpContext http, string playerId, Caller caller, IOrvaneStorage storage)
    {
        caller.RequireSelf(playerId, "see these prizes");
        var prizes = await storage.GetPrizesAsync(playerId, http.RequestAborted);
        return Envelope.Ok(new PrizesResult(prizes.Select(p => new PrizeWire(p.Id, p.Title, p.Description, p.Amount,
            new CurrencyWire(p.Currency.Id, p.Currency.Name, p.Currency.IconUrl), p.AwardedAt != null)).ToList()));
    }

    /// <summary>
    /// The route's prizeId selects the prize. Claiming the same prize twice answers a conflict the
    /// second time, so a client that retries after a lost reply should expect one.
    /// </summary>
    private static async Task<IResult> AwardPrize(HttpContext http, string playerId, string prizeId, Caller caller,
        JsonBody<AwardPrizeRequest> body, IOrvaneStorage storage)
    {
        caller.RequireSelf(playerId, "claim these prizes");
        // The two failure outcomes throw, and any other value falls out of the switch to the
        // success answer. A new failure value in PrizeAward therefore needs its own case, or it
        // would be reported as success.
        switch (await storage.AwardPrizeAsync(playerId, prizeId, http.RequestAborted))
        {
            case PrizeAward.NotFound: throw ApiException.NotFound(ErrorCodes.ItemNotFound, "There is no such prize for this player.");
            case PrizeAward.AlreadyAwarded: throw ApiException.Conflict(ErrorCodes.NoRemainingUses, "This prize was awarded already.");
        }
        return Envelope.Ok(EmptyWire.Instance);
    }

    /// <summary>
    /// Loads a player or throws not found, so callers can use the row without a null check.
    /// </summary>
    private static async Task<PlayerRow> FindAsync(IOrvaneStorage storage, string playerId, HttpContext http) =>
        await storage.GetPlayerAsync(playerId, http.RequestAborted)
        ?? throw ApiException.NotFound(ErrorCodes.AccountNotFound, "There is no player with this id.");
}
