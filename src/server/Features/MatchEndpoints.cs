using System.Text.Json.Serialization;
using Orvane.Server.Features.Common;
using Orvane.Server.Features.Matches;
using Orvane.Server.Hosting;
using Orvane.Server.Identity;
using Orvane.Server.Storage;
using Orvane.Server.Wire;

namespace Orvane.Server.Features;

/// <summary>
/// Matches: an opponent search that also issues a match (id, seed, expiry and the opponent's replay), whose score a
/// verified board takes only with the match's replay.
/// </summary>
public static class MatchEndpoints
{
    public sealed class MoveWire
    {
        [JsonPropertyName("move")] public int Move { get; set; }
        [JsonPropertyName("at")] public int At { get; set; }
    }

    /// <summary>A played match: its seed as decimal text (JSON numbers lose precision above 2^53) and its moves.</summary>
    public sealed class ReplayWire
    {
        [JsonPropertyName("seed")] public string? Seed { get; set; }
        /// <summary>The moves in order; a client may send a null among them, which a report refuses.</summary>
        [JsonPropertyName("moves")] public List<MoveWire?>? Moves { get; set; }
    }

    public sealed record MatchWire(
        [property: JsonPropertyName("id")] string Id,
        [property: JsonPropertyName("seed")] string Seed,
        [property: JsonPropertyName("expires_at")] long ExpiresAt,
        [property: JsonPropertyName("opponent_replay")] ReplayWire? OpponentReplay);

    /// <summary>The find_opponent reply's record, and the match.</summary>
    public sealed record StartMatchResult(
        [property: JsonPropertyName("record")] LeaderboardRecordWire Record,
        [property: JsonPropertyName("match")] MatchWire Match);

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGroup("/client/leaderboards").MapGet("/{leaderboardId}/start_match", StartMatch);
    }

    private static async Task<IResult> StartMatch(HttpContext http, string leaderboardId, Caller caller, IOrvaneStorage storage,
        BoardNames boards, MatchTickets tickets)
    {
        string board = boards.Resolve(leaderboardId);
        string section = Query.Section(http.Request);
        var (record, opponentId) = await LeaderboardEndpoints.SearchAsync(http, board, section, caller, storage);
        var issued = tickets.Issue(caller.PlayerId, board, section);
        // Only the replay of the score the record shows: one left from an earlier best would not add up to it.
        var replay = await storage.GetReplayAsync(board, section, opponentId, http.RequestAborted);
        var moves = replay != null && replay.Score == record.Score ? ReplayMoves.Parse(replay.Moves) : null;
        var opponentReplay = moves == null ? null : new ReplayWire
        {
            Seed = replay!.Seed,
            Moves = moves.Select(m => (MoveWire?)new MoveWire { Move = m.Move, At = m.At }).ToList(),
        };
        return Envelope.Ok(new StartMatchResult(record,
            new MatchWire(issued.Id, issued.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                issued.ExpiresAt.ToUnixTimeSeconds(), opponentReplay)));
    }
}
