using Orvane.Models;

namespace Orvane;

public static partial class OrvaneClientAPI
{
    /// <summary>
    /// Finds an opponent as <see cref="FindOpponent"/> does and has the backend issue a match against them
    /// (GET /client/leaderboards/{board}/start_match): the result holds the opponent's record and the
    /// <see cref="MatchTicket"/> (id, seed, expiry and the opponent's replay). Report the match's score with
    /// <see cref="ReportMatchScore"/>.
    /// </summary>
    /// <include file='OperationDocs.xml' path='docs/operation/*'/>
    public static void StartMatch(StartMatchRequest request, Action<StartMatchResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        Operation(request, resultCallback, errorCallback, customData, extraHeaders, retries, HttpRequestMethod.Get,
            q => "/client/leaderboards/" + ApiPath.Segment(q.LeaderboardId) + "/start_match?first_bound=" + Decimal(q.FirstBound)
                 + "&second_bound=" + Decimal(q.SecondBound));

    /// <summary>
    /// Reports a match's score with its match id and replay, exactly as <see cref="ReportScore"/> reports a score
    /// (defaults, the offline cache, the callbacks of every flushed score); a cached score keeps its replay
    /// (<see cref="ScoreReplayCache"/>), so a leaderboard that verifies scores still takes it when it is sent later.
    /// </summary>
    /// <include file='OperationDocs.xml' path='docs/reportScore/*'/>
    public static void ReportMatchScore(ReportMatchScoreRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0) =>
        ReportScore(request, resultCallback, errorCallback, customData, extraHeaders, retries);
}
