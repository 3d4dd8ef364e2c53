using System.Globalization;
using System.Text.Json.Serialization;
using Orvane.Server.Features.Common;
using Orvane.Server.Hosting;
using Orvane.Server.Identity;
using Orvane.Server.Storage;
using Orvane.Server.Wire;

namespace Orvane.Server.Features;

/// <summary>Leaderboards: ranked best scores, score reports and opponent search.</summary>
public static class LeaderboardEndpoints
{
    private const int DefaultLimit = 50, MaxLimit = 200;

    public sealed class ReportScoreRequest
    {
        [JsonPropertyName("id")] public string? Id { get; set; }
        [JsonPropertyName("leaderboard_id")] public string? LeaderboardId { get; set; }
        [JsonPropertyName("score")] public double Score { get; set; }
        [JsonPropertyName("sub_section")] public string? LevelId { get; set; }
        /// <summary>The match whose score this is (start_match); a verified board needs it.</summary>
        [JsonPropertyName("match_id")] public string? MatchId { get; set; }
        /// <summary>The match's moves; a verified board replays them.</summary>
        [JsonPropertyName("replay")] public MatchEndpoints.ReplayWire? Replay { get; set; }
    }

    public sealed record GetLeaderboardResult(
        [property: JsonPropertyName("clan")] bool IsClan,
        [property: JsonPropertyName("records")] IReadOnlyList<LeaderboardRecordWire> Records,
        [property: JsonPropertyName("next_reset")] string? NextReset,
        [property: JsonPropertyName("version")] int Version);

    public sealed record RecordResult([property: JsonPropertyName("record")] LeaderboardRecordWire Record);

    public static void Map(RouteGroupBuilder api)
    {
        var group = api.MapGroup("/client/leaderboards");
        group.MapGet("/{leaderboardId}", Get);
        group.MapGet("/{leaderboardId}/players/{playerId}", GetPlayerRecord);
        group.MapGet("/{leaderboardId}/find_opponent", FindOpponent);
        group.MapPost("/{leaderboardId}/report_score", ReportScore);
    }

    private static async Task<IResult> Get(HttpContext http, string leaderboardId, Caller caller, IOrvaneStorage storage,
        BoardNames boards)
    {
        string board = boards.Resolve(leaderboardId);
        int limit = Query.Int(http.Request, "limit", DefaultLimit, 0, MaxLimit);
        if (limit == 0) limit = DefaultLimit;
        int offset = Query.Int(http.Request, "offset", 0, 0, int.MaxValue);
        var entries = await storage.GetEntriesAsync(board, Query.Section(http.Request), offset, limit, http.RequestAborted);
        return Envelope.Ok(new GetLeaderboardResult(false, await RecordsAsync(http, storage, entries.Select(e => boards.Shown(board, e)).ToList()), null, 0));
    }

    private static async Task<IResult> GetPlayerRecord(HttpContext http, string leaderboardId, string playerId, Caller caller,
        IOrvaneStorage storage, BoardNames boards)
    {
        string board = boards.Resolve(leaderboardId);
        // The entry brings its player; only a player without one is looked up on its own (one read less for the ranked).
        var entry = await storage.GetEntryAsync(board, Query.Section(http.Request), playerId, http.RequestAborted) is { } stored
            ? boards.Shown(board, stored)
            : null;
        if (entry == null)
        {
            var player = await storage.GetPlayerAsync(playerId, http.RequestAborted)
                ?? throw ApiException.NotFound(ErrorCodes.AccountNotFound, "There is no player with this id.");
            // A player without a score gets rank 0, which the game shows as unranked.
            entry = new LeaderboardEntry(player, 0, 0, 0);
        }
        return Envelope.Ok(new RecordResult((await RecordsAsync(http, storage, [entry]))[0]));
    }

    private static async Task<IResult> ReportScore(HttpContext http, string leaderboardId, Caller caller,
        JsonBody<ReportScoreRequest> body, IOrvaneStorage storage, BoardNames boards, VerifiedBoards verified)
    {
        string board = boards.Resolve(leaderboardId);
        var request = body.Value;
        double max = boards.MaxScore(board);
        if (!double.IsFinite(request.Score) || request.Score < 0 || request.Score > max)
            throw ApiException.InvalidMember("score", "\"score\" must be a number from 0 to " + max.ToString("R", CultureInfo.InvariantCulture) + ".");
        string section = request.LevelId ?? "";
        if (section.Length > 64) throw ApiException.InvalidMember("sub_section", "\"sub_section\" is at most 64 characters.");
        // The id makes a re-sent report (offline cache, lost reply) count once; without one every report counts.
        string reportId = string.IsNullOrEmpty(request.Id) ? Guid.NewGuid().ToString() : request.Id;
        if (reportId.Length > 128) throw ApiException.InvalidMember("id", "\"id\" is at most 128 characters.");
        var report = new ScoreReport(board, section, caller.PlayerId, reportId, boards.Stored(board, request.Score));
        if (verified.Contains(board)) await VerifiedReports.StoreAsync(http, report, request, storage);
        else await storage.ReportScoreAsync(report, http.RequestAborted);
        return Envelope.Ok(EmptyWire.Instance);
    }

    /// <summary>
    /// Another player whose rank lies between the caller's rank + first bound and + second bound (an
    /// unranked caller counts as just below the last place); when nobody is there, the nearest other player.
    /// The pick is made on one consistent view of the board's ranks in memory.
    /// </summary>
    private static async Task<IResult> FindOpponent(HttpContext http, string leaderboardId, Caller caller, IOrvaneStorage storage,
        BoardNames boards)
    {
        string board = boards.Resolve(leaderboardId);
        var (record, _) = await SearchAsync(http, board, Query.Section(http.Request), caller, storage);
        return Envelope.Ok(new RecordResult(record));
    }

    /// <summary>The opponent search of find_opponent (and start_match): the record, and the opponent's player id.</summary>
    internal static async Task<(LeaderboardRecordWire Record, string PlayerId)> SearchAsync(HttpContext http, string board, string section,
        Caller caller, IOrvaneStorage storage)
    {
        int first = Query.RequiredInt(http.Request, "first_bound");
        int second = Query.RequiredInt(http.Request, "second_bound");
        var found = await storage.FindOpponentAsync(board, section, caller.PlayerId, first, second,
                        Random.Shared.NextInt64(long.MaxValue), http.RequestAborted)
            ?? throw ApiException.NotFound(ErrorCodes.MatchmakingMatchNotFound, "No other player is on this leaderboard yet.");
        var entry = http.RequestServices.GetRequiredService<BoardNames>().Shown(board, found.Entry);
        return (Record(http, entry, found.Clan, found.Role), found.Entry.Player.Id);
    }

    /// <summary>
    /// Fetches the clans of all the listed players in one storage call rather than one per entry,
    /// then builds the records in the order of the entries. A player absent from the clan
    /// dictionary gets a record without clan data.
    /// </summary>
    public static async Task<IReadOnlyList<LeaderboardRecordWire>> RecordsAsync(HttpContext http, IOrvaneStorage storage,
        IReadOnlyList<LeaderboardEntry> entries)
    {
        var clans = await storage.GetClansOfPlayersAsync(entries.Select(e => e.Player.Id).ToList(), http.RequestAborted);
        return entries.Select(e => clans.TryGetValue(e.Player.Id, out var c) ? Record(http, e, c.Clan, c.Role) : Record(http, e, null, null))
            .ToList();
    }

    /// <summary>
    /// Clan and role go together: if either is null, both clan fields of the record are null. The
    /// viewer role given to WireMapper.Clan is null even when the player has a role, because that
    /// role belongs to the listed player and not to the viewer; passing it would put the invite
    /// code on the board.
    /// </summary>
    private static LeaderboardRecordWire Record(HttpContext http, LeaderboardEntry entry, ClanRow? clan, string? role)
    {
        var profile = WireMapper.Profile(http.Request, entry.Player);
        return clan == null || role == null
            ? new LeaderboardRecordWire(null, null, profile, entry.Rank, entry.Score)
            : new LeaderboardRecordWire(WireMapper.Clan(clan, null, null), new ClanMemberWire(profile, role), profile, entry.Rank, entry.Score);
    }
}
