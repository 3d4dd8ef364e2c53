using System.Globalization;
using Orvane.Server.Features.Matches;
using Orvane.Server.Storage;
using Orvane.Server.Wire;
using Tavrin.Rules;

namespace Orvane.Server.Features;

/// <summary>
/// Score reports to a verified board: taken only for a match this server issued to the caller for the board, not used
/// by another report and not expired, whose replay plays through the game's rules, from the match's seed and in a
/// possible time, to exactly the reported score. Anything else is refused with the reason, logged at information
/// level, and changes nothing. A report sent again (same id, same match) is answered as done and counts once.
/// </summary>
public static class VerifiedReports
{
    /// <summary>Far more than a match allows (a turn takes a tenth of a second at the least), so only a made-up replay meets it.</summary>
    public const int MaxMoves = 512;

    public static async Task StoreAsync(HttpContext http, ScoreReport report, LeaderboardEndpoints.ReportScoreRequest request,
        IOrvaneStorage storage)
    {
        var services = http.RequestServices;
        var tickets = services.GetRequiredService<MatchTickets>();
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Orvane.Server.Matches");
        try
        {
            var moves = request.Replay?.Moves;
            if (string.IsNullOrEmpty(request.MatchId) || moves == null)
                throw ApiException.InvalidMember("replay",
                    "Scores on this leaderboard are checked by replay: the report needs the match_id from start_match and the replay of its moves.");
            var check = tickets.Check(request.MatchId, report.PlayerId, report.Board, report.Section);
            switch (check.Outcome)
            {
                case MatchCheckOutcome.Unknown:
                    throw ApiException.NotFound(ErrorCodes.MatchmakingTicketNotFound, "This leaderboard issued no such match.");
                case MatchCheckOutcome.OtherPlayer:
                    throw new ApiException(403, ErrorCodes.MatchmakingUnauthorized, "This match was issued to another player.");
                case MatchCheckOutcome.Expired:
                    throw new ApiException(410, ErrorCodes.ExpiredGameTicket,
                        "This match is over " + (int)tickets.Lifetime.TotalDays + " days old; its score is no longer taken.");
            }
            if (moves.Count > MaxMoves)
                throw ApiException.InvalidMember("replay", "A replay holds at most " + MaxMoves + " moves.");
            if (moves.Contains(null))
                throw ApiException.InvalidMember("replay", "Every move of a replay is an object with \"move\" and \"at\".");
            var played = new ReplayMove[moves.Count];
            for (int i = 0; i < played.Length; i++) played[i] = new ReplayMove((Direction)moves[i]!.Move, moves[i]!.At);
            var verdict = ReplayCheck.Verify(check.Seed, played, report.Score);
            if (verdict.Verdict == ReplayVerdict.TotalDiffers)
                throw ApiException.InvalidMember("score", "The score is not what the match's replay plays to.");
            if (!verdict.IsOk)
                throw ApiException.InvalidMember("replay", "The replay is not a match the game can play: " + verdict.Reason + ".");

            var use = new MatchUse(MatchTickets.KeyOf(request.MatchId), check.Seed.ToString(CultureInfo.InvariantCulture),
                ReplayMoves.Format(moves.Select(m => (m!.Move, m.At)).ToList()));
            if (await storage.ReportMatchScoreAsync(report, use, http.RequestAborted) == ScoreReportOutcome.MatchUsed)
                throw ApiException.Conflict(ErrorCodes.MatchmakingTicketAlreadyCompleted, "This match's score was already reported.");
        }
        catch (ApiException refused)
        {
            log.LogInformation("Refused a score of {Score} for {Board} from player {Player}: {Reason}",
                report.Score, report.Board, report.PlayerId, refused.Message);
            throw;
        }
    }
}
