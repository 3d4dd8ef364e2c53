using System.Runtime.CompilerServices;
using Orvane;
using Orvane.Models;
using Tavrin.Rules;
using Valto;

namespace Tavrin;

// Matches the backend issues: the opponent search also brings a match (id, seed, expiry, the opponent's replay);
// the match deals its spawns from that seed and its report carries the match id and the moves, so a leaderboard
// that verifies scores can replay it. A backend that issues no matches is searched and reported to as before.
public partial class Board
{
    public const string NoMatchesLine = "The backend issues no matches; searching for an opponent only";

    // The match issued with each opponent found, until that opponent's match starts.
    readonly ConditionalWeakTable<LeaderboardRecord, MatchTicket> ticketOf = new();
    // The match of the opponent on screen, taken by the match that starts against them.
    MatchTicket? shownTicket;
    // The match being played (or last played) and its report's match id; null for a match without one.
    MatchTicket? playedTicket;
    // Once a backend has answered that it knows no match operation, searches go straight to the plain one.
    bool backendIssuesNoMatches;

    /// <summary>
    /// Finds an opponent and has the backend issue a match against them; a backend without matches is asked for
    /// the opponent alone. Exactly one of the callbacks is called, as for the plain search.
    /// </summary>
    void SearchOpponent(Action<FindOpponentResult?> found, Action<OrvaneError> failed)
    {
        void Plain() => OrvaneClientAPI.FindOpponent(new FindOpponentRequest { FirstBound = FirstBound, SecondBound = SecondBound, LeaderboardId = LeaderboardId },
            found, failed, null, null, 0);
        if (backendIssuesNoMatches)
        {
            Plain();
            return;
        }
        OrvaneClientAPI.StartMatch(new StartMatchRequest { FirstBound = FirstBound, SecondBound = SecondBound, LeaderboardId = LeaderboardId },
            result =>
            {
                if (result?.Record != null && result.Match != null) ticketOf.AddOrUpdate(result.Record, result.Match);
                found(result);
            },
            error =>
            {
                if (!KnowsNoMatches(error))
                {
                    failed(error);
                    return;
                }
                backendIssuesNoMatches = true;
                Log.Info(NoMatchesLine);
                try { Plain(); }
                catch (OrvaneException e) { failed(OrvaneError.simpleError(e.Message)); }
            }, null, null, 0);
    }

    // An older backend has no such address: 404 (or 405, 501) with any code but the one for an empty board.
    static bool KnowsNoMatches(OrvaneError error) =>
        error.HttpCode is 404 or 405 or 501 && error.Error != OrvaneErrorCode.MatchmakingMatchNotFound;

    /// <summary>The opponent on screen is this one: their match, if one was issued, is the next match's (and no other's).</summary>
    void OpponentShown(LeaderboardRecord record)
    {
        shownTicket = ticketOf.TryGetValue(record, out var ticket) ? ticket : null;
        ticketOf.Remove(record);
    }

    /// <summary>
    /// A match starts: it takes the issued match of the opponent on screen (used once), deals from its seed and
    /// records its moves; without one it deals from the board's own generator, as before.
    /// </summary>
    void BeginMatchRecording()
    {
        playedTicket = shownTicket is { Id: { Length: > 0 } } ticket && ticket.TryGetSeed(out _) ? ticket : null;
        shownTicket = null;
        ulong? seed = playedTicket != null && playedTicket.TryGetSeed(out var s) ? s : null;
        BeginRecording(seed);
    }

    /// <summary>The report of the match that ended: with its match id and moves when it was issued, else as before.</summary>
    ReportScoreRequest MatchReport(double final)
    {
        EndRecording();
        StopGhost();
        var ticket = playedTicket;
        playedTicket = null;
        if (ticket == null) return new ReportScoreRequest { Score = final, LeaderboardId = LeaderboardId };
        return new ReportMatchScoreRequest
        {
            Score = final,
            LeaderboardId = LeaderboardId,
            MatchId = ticket.Id,
            // The backend replays from the seed it issued; the seed is not sent back.
            Replay = new MatchReplay { Moves = recordedMoves.Select(m => new MatchMove { Move = (int)m.Direction, At = m.AtMs }).ToList() },
        };
    }

    /// <summary>Sends a match's report; ReportScore sends a match report with its match id and replay.</summary>
    static void SendReport(ReportScoreRequest report, Action<EmptyResponse> done, Action<OrvaneError> failed) =>
        OrvaneClientAPI.ReportScore(report, done, failed, null, null, 0);

    /// <summary>The moves of a replay as the rules read them; none when a move's number is not a direction.</summary>
    internal static ReplayMove[]? MovesOf(MatchReplay? replay)
    {
        if (replay?.Moves is not { } moves) return null;
        var read = new ReplayMove[moves.Count];
        for (var i = 0; i < moves.Count; i++)
        {
            if (moves[i] is not { Move: >= 0 and <= 3 } move) return null;
            read[i] = new ReplayMove((Direction)move.Move, move.At);
        }
        return read;
    }
}
