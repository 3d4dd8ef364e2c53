/*
 * Serves the clan routes: creating, viewing, editing, joining, leaving and deleting a clan, and
 * managing its members. Handlers that name a clan in the path first load it with FindAsync, so an
 * unknown id is answered as not found before any role is looked at; those that change it then call
 * RequireRoleAsync. The storage makes the change and returns a ClanChange, which Check turns into
 * an error unless it is Done. Notifications and answers come after that, so a refused change
 * announces nothing. ViewAsync builds the clan answers.
 */
using System.Text.Json.Serialization;
using Orvane.Server.Features.Common;
using Orvane.Server.Identity;
using Orvane.Server.Storage;
using Orvane.Server.Wire;
using static Orvane.Server.Storage.ClanRoles;

namespace Orvane.Server.Features;

/// <summary>
/// Clans: player groups with roles. The owner may do everything, admins manage members below them,
/// members may only leave. A player is in at most one clan.
/// </summary>
public static class ClanEndpoints
{
    /// <summary>
    /// Both numbers serve twice: 50 is the size of a new clan and the length of a member page when
    /// none is asked for, 100 the cap on both.
    /// </summary>
    private const int DefaultMemberLimit = 50, MaxMemberLimit = 100;

    public sealed class CreateClanRequest
    {
        [JsonPropertyName("clan_name")] public string? ClanName { get; set; }
        /// <summary>
        /// Not nullable, so a missing member_limit arrives as 0, which Create reads as "use the
        /// default".
        /// </summary>
        [JsonPropertyName("member_limit")] public int MemberLimit { get; set; }
    }

    public sealed class EditClanRequest
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        // Left out (or null), a member keeps the clan's value: a rename alone must not reopen a closed clan.
        [JsonPropertyName("closed")] public bool? Closed { get; set; }
        /// <summary>
        /// 0 stands for "left out" here and keeps the current limit, unlike in CreateClanRequest,
        /// where it selects 50.
        /// </summary>
        [JsonPropertyName("member_limit")] public int MemberLimit { get; set; }
    }

    public sealed class JoinClanRequest
    {
        [JsonPropertyName("invite_code")] public string? InviteCode { get; set; }
    }

    public sealed class LeaveClanRequest;

    public sealed class AssignRoleRequest
    {
        [JsonPropertyName("player_id")] public string? PlayerId { get; set; }
        [JsonPropertyName("role")] public string? Role { get; set; }
    }

    /// <summary>
    /// Shared by the ban and remove routes; RemoveAsync drops blank and repeated ids before it
    /// counts them.
    /// </summary>
    public sealed class PlayersRequest
    {
        [JsonPropertyName("player_ids")] public List<string>? PlayerIds { get; set; }
    }

    public sealed record ClanResult([property: JsonPropertyName("clan")] ClanWire Clan);

    public static void Map(RouteGroupBuilder api)
    {
        var group = api.MapGroup("/client/clans");
        group.MapPost("", Create);
        // Routing prefers the literal segment to "/{clanId}", so "current" is never taken for a
        // clan id.
        group.MapGet("/current", Current);
        group.MapPost("/join", Join);
        group.MapPost("/leave", Leave);
        group.MapGet("/{clanId}", Get);
        group.MapPatch("/{clanId}", Edit);
        group.MapDelete("/{clanId}", Delete);
        group.MapPost("/{clanId}/assign_role", AssignRole);
        group.MapPost("/{clanId}/ban_players", Ban);
        group.MapPost("/{clanId}/remove_players", Remove);
    }

    private static async Task<IResult> Create(HttpContext http, Caller caller, JsonBody<CreateClanRequest> body, IOrvaneStorage storage)
    {
        caller.RequireAccount("create a clan");
        string name = CheckName((body.Value.ClanName ?? "").Trim(), "clan_name");
        // 0 becomes 50 before the range check, so it passes, while 1 or a negative number is
        // refused.
        int limit = CheckLimit(body.Value.MemberLimit == 0 ? DefaultMemberLimit : body.Value.MemberLimit);
        var (change, clan) = await storage.CreateClanAsync(caller.PlayerId, name, limit, http.RequestAborted);
        Check(change);
        // Check has thrown for anything but Done, so clan! relies on the storage returning the row
        // with Done. The caller has just created the clan, so Owner is passed without reading the
        // membership back.
        return Envelope.Ok(new ClanResult(await ViewAsync(http, storage, clan!, Owner, 0, DefaultMemberLimit)));
    }

    private static async Task<IResult> Current(HttpContext http, Caller caller, IOrvaneStorage storage)
    {
        var membership = await storage.GetMembershipAsync(caller.PlayerId, http.RequestAborted)
            ?? throw ApiException.NotFound(ErrorCodes.MembershipNotFound, "You are not in a clan.");
        // The clan can disappear between the two reads; the player then gets the same answer as
        // one without a membership.
        var clan = await storage.GetClanAsync(membership.ClanId, http.RequestAborted)
            ?? throw ApiException.NotFound(ErrorCodes.MembershipNotFound, "You are not in a clan.");
        var (offset, limit) = Paging(http.Request);
        return Envelope.Ok(new ClanResult(await ViewAsync(http, storage, clan, membership.Role, offset, limit)));
    }

    private static async Task<IResult> Get(HttpContext http, string clanId, Caller caller, IOrvaneStorage storage)
    {
        var clan = await FindAsync(storage, clanId, http);
        var (offset, limit) = Paging(http.Request);
        // No role is required to view a clan: a caller from outside it gets null here, and the
        // view is built with that.
        string? role = await RoleInAsync(storage, caller, clanId, http);
        return Envelope.Ok(new ClanResult(await ViewAsync(http, storage, clan, role, offset, limit)));
    }

    private static async Task<IResult> Edit(HttpContext http, string clanId, Caller caller, JsonBody<EditClanRequest> body,
        IOrvaneStorage storage)
    {
        await FindAsync(storage, clanId, http);
        await RequireRoleAsync(storage, caller, clanId, Admin, "edit the clan", http);
        var request = body.Value;
        // Only a null name means "keep": a blank one is trimmed to "" and fails the
        // three-character minimum.
        string? name = request.Name is { } given ? CheckName(given.Trim(), "name") : null;
        int? limit = request.MemberLimit == 0 ? null : CheckLimit(request.MemberLimit);
        // The caller's role may have changed since it was read, and a limit below the current
        // member count shows only in the storage, so its answer is checked as well.
        Check(await storage.EditClanAsync(clanId, caller.PlayerId, name, request.Closed, limit, http.RequestAborted), "edit the clan");
        return Envelope.Ok(EmptyWire.Instance);
    }

    private static async Task<IResult> Delete(HttpContext http, string clanId, Caller caller, IOrvaneStorage storage)
    {
        await FindAsync(storage, clanId, http);
        await RequireRoleAsync(storage, caller, clanId, Owner, "delete the clan", http);
        Check(await storage.DeleteClanAsync(clanId, caller.PlayerId, http.RequestAborted), "delete the clan");
        return Envelope.Ok(EmptyWire.Instance);
    }

    private static async Task<IResult> Join(HttpContext http, Caller caller, JsonBody<JoinClanRequest> body, IOrvaneStorage storage)
    {
        caller.RequireAccount("join a clan");
        string code = (body.Value.InviteCode ?? "").Trim();
        if (code.Length is 0 or > 32) throw ApiException.InvalidMember("invite_code", "\"invite_code\" is required.");
        // The invite code alone selects the clan, so the request carries no clan id.
        var clan = await storage.GetClanByInviteCodeAsync(code, http.RequestAborted)
            ?? throw ApiException.NotFound(ErrorCodes.InvalidClanId, "No clan has this invite code.");
        // Closed, full and banned are refusals of the storage, turned into errors here before any
        // leader is notified.
        Check(await storage.JoinClanAsync(clan.Id, caller.PlayerId, http.RequestAborted));
        var player = await storage.GetPlayerAsync(caller.PlayerId, http.RequestAborted);
        await NotifyLeadersAsync(storage, clan.Id, "New clan member", (player?.Nickname ?? "A player") + " joined " + clan.Name + ".", http);
        // The row found by invite code was read before the join, so the clan is loaded again to
        // answer with its state after it.
        var joined = await FindAsync(storage, clan.Id, http);
        return Envelope.Ok(new ClanResult(await ViewAsync(http, storage, joined, Member, 0, DefaultMemberLimit)));
    }

    private static async Task<IResult> Leave(HttpContext http, Caller caller, JsonBody<LeaveClanRequest> body, IOrvaneStorage storage)
    {
        // The request names no clan: the storage finds it from the player id, and a player without
        // one is refused through Check.
        Check(await storage.LeaveClanAsync(caller.PlayerId, http.RequestAborted));
        return Envelope.Ok(EmptyWire.Instance);
    }

    private static async Task<IResult> AssignRole(HttpContext http, string clanId, Caller caller, JsonBody<AssignRoleRequest> body,
        IOrvaneStorage storage)
    {
        var clan = await FindAsync(storage, clanId, http);
        string target = body.Value.PlayerId ?? throw ApiException.InvalidMember("player_id", "\"player_id\" is required.");
        // Trimmed and lowercased so that " Admin " is accepted as "admin"; a missing role becomes
        // "", which must rank 0 to be refused below.
        string role = (body.Value.Role ?? "").Trim().ToLowerInvariant();
        if (Rank(role) == 0)
            throw new ApiException(400, ErrorCodes.RoleDoesNotExist, "A role is \"owner\", \"admin\" or \"member\".",
                new Dictionary<string, List<string>> { ["role"] = ["A role is \"owner\", \"admin\" or \"member\"."] });
        // Admin is only the minimum. Whether this caller may give this role to this target is left
        // to SetClanRoleAsync, whose NotAllowed ends up as "Your role does not allow you to give
        // this role to this member."
        await RequireRoleAsync(storage, caller, clanId, Admin, "assign roles", http);
        if (target == caller.PlayerId) throw ApiException.Forbidden("You cannot change your own role.");
        // The storage checks the roles again in the transaction that changes them; this answer is the one that counts.
        Check(await storage.SetClanRoleAsync(clanId, caller.PlayerId, target, role, http.RequestAborted),
            "give this role to this member");
        // Reached only after the change is done, so a refused assignment sends the target no
        // message.
        await storage.AddNotificationAsync(target, "New clan role", "You are now " + role + " of " + clan.Name + ".", null,
            http.RequestAborted);
        return Envelope.Ok(EmptyWire.Instance);
    }

    /// <summary>
    /// Ban and Remove differ only in the flag, which RemoveAsync passes to the storage and uses to
    /// word errors and notifications.
    /// </summary>
    private static Task<IResult> Ban(HttpContext http, string clanId, Caller caller, JsonBody<PlayersRequest> body,
        IOrvaneStorage storage) => RemoveAsync(http, clanId, caller, body.Value, storage, ban: true);

    private static Task<IResult> Remove(HttpContext http, string clanId, Caller caller, JsonBody<PlayersRequest> body,
        IOrvaneStorage storage) => RemoveAsync(http, clanId, caller, body.Value, storage, ban: false);

    private static async Task<IResult> RemoveAsync(HttpContext http, string clanId, Caller caller, PlayersRequest request,
        IOrvaneStorage storage, bool ban)
    {
        var clan = await FindAsync(storage, clanId, http);
        // Repeats are dropped before counting, so 101 ids with one duplicate pass as 100, and
        // nobody is notified twice.
        var ids = (request.PlayerIds ?? []).Where(id => !string.IsNullOrWhiteSpace(id)).Distinct().ToList();
        if (ids.Count is 0 or > 100) throw ApiException.InvalidMember("player_ids", "\"player_ids\" lists 1 to 100 players.");
        string what = ban ? "ban players" : "remove players";
        await RequireRoleAsync(storage, caller, clanId, Admin, what, http);
        // The caller's own id anywhere in the list refuses the whole request, before the storage
        // is asked to remove anyone.
        if (ids.Contains(caller.PlayerId)) throw ApiException.Forbidden("Use leave to leave your own clan.");
        // Only members can be removed or banned, so a ban notifies nobody outside the clan.
        var removal = await storage.RemoveClanMembersAsync(clanId, caller.PlayerId, ids, ban, http.RequestAborted);
        // The first two cases can name the player or the rule that stopped the removal. A
        // NotAllowed without a player id falls to the default, where Check words it as a limit of
        // the caller's own role.
        switch (removal.Change)
        {
            case ClanChange.NotMember:
                throw ApiException.NotFound(ErrorCodes.MembershipNotFound, "Player " + removal.PlayerId + " is not a member of this clan.");
            case ClanChange.NotAllowed when removal.PlayerId != null:
                throw ApiException.Forbidden("You may only " + (ban ? "ban" : "remove") + " members below your own role.");
            default: Check(removal.Change, what); break;
        }
        // Every listed id is notified, which relies on Done meaning that the whole list was
        // removed and not just some of it.
        foreach (var id in ids)
            await storage.AddNotificationAsync(id, ban ? "Banned from clan" : "Removed from clan",
                "You were " + (ban ? "banned from " : "removed from ") + clan.Name + ".", null, http.RequestAborted);
        return Envelope.Ok(EmptyWire.Instance);
    }

    // ---- helpers ----------------------------------------------------------------------------------

    private static string CheckName(string name, string member) =>
        name.Length is < 3 or > 32 || name.Any(char.IsControl)
            ? throw ApiException.InvalidMember(member, "A clan name is 3 to 32 characters.")
            : NameRules.Problem(name) is { } problem ? throw ApiException.InvalidMember(member, problem)
            : name;

    /// <summary>
    /// Both ends are allowed: 2 and 100 pass, 1 and 101 are refused. Callers deal with 0
    /// themselves, since its meaning differs between create and edit.
    /// </summary>
    private static int CheckLimit(int limit) =>
        limit is < 2 or > MaxMemberLimit
            ? throw ApiException.InvalidMember("member_limit", "\"member_limit\" must be between 2 and " + MaxMemberLimit + ".")
            : limit;

    private static async Task<ClanRow> FindAsync(IOrvaneStorage storage, string clanId, HttpContext http) =>
        await storage.GetClanAsync(clanId, http.RequestAborted)
        ?? throw ApiException.NotFound(ErrorCodes.InvalidClanId, "No clan has this id.");

    /// <summary>
    /// The membership is looked up by player and then compared with the clan, so an admin of
    /// another clan gets null here, the same as a player with no clan.
    /// </summary>
    private static async Task<string?> RoleInAsync(IOrvaneStorage storage, Caller caller, string clanId, HttpContext http)
    {
        var membership = await storage.GetMembershipAsync(caller.PlayerId, http.RequestAborted);
        return membership != null && membership.ClanId == clanId ? membership.Role : null;
    }

    /// <summary>
    /// Compares ranks, so a higher role passes too: an owner meets a demand for Admin, while an
    /// admin fails one for Owner. A caller outside the clan has a null role, so the check and role!
    /// depend on Rank placing null below Admin.
    /// </summary>
    private static async Task<string> RequireRoleAsync(IOrvaneStorage storage, Caller caller, string clanId, string atLeast,
        string what, HttpContext http)
    {
        string? role = await RoleInAsync(storage, caller, clanId, http);
        if (Rank(role) < Rank(atLeast))
            throw ApiException.Forbidden("Only the clan's " + (atLeast == Owner ? "owner" : "owner or admins") + " may " + what + ".");
        return role!;
    }

    /// <summary>
    /// An explicit clan_member_limit of 0 is turned into 50, so a page is never asked for with
    /// length 0; 20 stays 20. The "is var l" pattern always matches and only names the value for
    /// the test.
    /// </summary>
    private static (int Offset, int Limit) Paging(HttpRequest request) =>
        (Query.Int(request, "clan_member_offset", 0, 0, int.MaxValue),
         Query.Int(request, "clan_member_limit", DefaultMemberLimit, 0, MaxMemberLimit) is var l && l == 0 ? DefaultMemberLimit : l);

    /// <summary>
    /// The viewer's role is taken as given and not looked up, so the caller must pass the role in
    /// this clan, or null. Offset and limit go to the storage unchecked; the handlers here use
    /// Paging or 0 and 50.
    /// </summary>
    public static async Task<ClanWire> ViewAsync(HttpContext http, IOrvaneStorage storage, ClanRow clan, string? viewerRole,
        int offset, int limit)
    {
        var members = await storage.GetClanMembersAsync(clan.Id, offset, limit, http.RequestAborted);
        return WireMapper.Clan(clan, viewerRole, members.Select(m => WireMapper.Member(http.Request, m)).ToList());
    }

    /// <summary>
    /// One read of 100 members covers a full clan, because CheckLimit lets no limit above that
    /// through. Members ranked Admin or higher are notified, so the player who just joined as a
    /// plain member is not.
    /// </summary>
    private static async Task NotifyLeadersAsync(IOrvaneStorage storage, string clanId, string title, string content, HttpContext http)
    {
        foreach (var m in await storage.GetClanMembersAsync(clanId, 0, MaxMemberLimit, http.RequestAborted))
            if (Rank(m.Role) >= Rank(Admin))
                await storage.AddNotificationAsync(m.Player.Id, title, content, null, http.RequestAborted);
    }

    /// <summary>Turns a refused change into its error; <paramref name="what"/> ends "Your role does not allow you to …".</summary>
    private static void Check(ClanChange change, string what = "do this")
    {
        // Returns only for Done, so code after a call to Check can count on the change having been
        // made.
        switch (change)
        {
            case ClanChange.Done: return;
            case ClanChange.ClanNotFound: throw ApiException.NotFound(ErrorCodes.InvalidClanId, "No clan has this id.");
            case ClanChange.NameTaken: throw ApiException.Conflict(ErrorCodes.NameNotAvailable, "Another clan has this name.");
            case ClanChange.AlreadyMember: throw ApiException.Conflict(ErrorCodes.EntityIsAlreadyMember, "You are in a clan already; leave it first.");
            case ClanChange.Full: throw ApiException.Conflict(ErrorCodes.OverLimit, "The clan is full.");
            case ClanChange.Banned: throw new ApiException(403, ErrorCodes.EntityBlockedByGroup, "You are banned from this clan.");
            case ClanChange.Closed: throw ApiException.Forbidden("The clan is closed to new members.");
            case ClanChange.NotMember: throw ApiException.NotFound(ErrorCodes.MembershipNotFound, "That player is not a member of this clan.");
            case ClanChange.NotAllowed: throw ApiException.Forbidden("Your role does not allow you to " + what + ".");
            // Worded as a bad member_limit because the number the client sent is what has to
            // change.
            case ClanChange.LimitBelowMembers:
                throw ApiException.InvalidMember("member_limit", "The clan has more members than this limit.");
            // A value added to ClanChange needs its own case above, or it surfaces as this
            // exception instead of an answer the client can act on.
            default: throw new InvalidOperationException("Unknown clan change " + change);
        }
    }
}
