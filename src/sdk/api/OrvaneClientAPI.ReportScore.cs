using Orvane.Models;
using Valto;

namespace Orvane;

public static partial class OrvaneClientAPI
{
    /// <summary>
    /// The signed-in part of <see cref="ReportScore"/>. A score whose call fails without the backend having
    /// taken it (no connection, time-out, HTTP error status, or the backend's own failure or overload)
    /// goes back into the cache for the next online report; one the backend refused is not kept. The
    /// backend treats a repeated id as already done, so a re-sent score never counts twice.
    /// </summary>
    private static void ReportScoreSignedIn(ReportScoreRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData, Dictionary<string, string>? extraHeaders, OrvaneAuthenticationContext credentials)
    {
        if (request.LeaderboardId == null)
        {
            Log.Info("[Orvane] LeaderboardId not set. Using your default leaderboard.");
            request.LeaderboardId = "current";
        }
        request.Id ??= NewId();

        if (Network.Reachability == NetworkReachability.NotReachable)
        {
            Log.Info("[Orvane] Offline and can't submit score. Saving data locally to report when online again.");
            ScoreCache.Append(request.Score, request.LeaderboardId, NewId());
            return;
        }

        var pending = ScoreCache.TakeAll()
            .Select(entry => new ReportScoreRequest { Score = entry.Score, LeaderboardId = entry.LeaderboardId, Id = entry.Id })
            .ToList();
        var handedOver = 0;
        try
        {
            foreach (var cached in pending)
            {
                SendScore(cached, resultCallback, errorCallback, customData, extraHeaders, credentials);
                handedOver++;
            }
        }
        catch
        {
            // Preparing a call failed (no publishable key): keep what was not handed over.
            foreach (var cached in pending.Skip(handedOver))
                ScoreCache.Append(cached.Score, cached.LeaderboardId!, cached.Id!);
            throw;
        }
        SendScore(request, resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    private static void SendScore(ReportScoreRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData, Dictionary<string, string>? extraHeaders, OrvaneAuthenticationContext credentials)
    {
        // Each entry goes to its own leaderboard; in this game they are all the same one.
        var path = "/client/leaderboards/" + ApiPath.Segment(request.LeaderboardId) + "/report_score";
        // Every call gets a header map of its own: the pipeline writes its headers into the map it is given.
        var headers = extraHeaders == null ? null : new Dictionary<string, string>(extraHeaders);
        // What was sent, not what the caller's record may hold by the time the reply comes.
        var (score, leaderboardId, id) = (request.Score, request.LeaderboardId ?? "current", request.Id ?? NewId());
        Call<EmptyResponse>(path, request, HttpRequestMethod.Post, resultCallback, error =>
        {
            if (IsWorthResending(error)) ScoreCache.Append(score, leaderboardId, id);
            errorCallback?.Invoke(error);
        }, customData, headers, credentials);
    }

    /// <summary>
    /// True when the backend did not take the score but may later: the call never got a reply it could
    /// read, or the reply says the backend failed or is overloaded (the reply carries the HTTP status in
    /// its code, since every call asks for errors as successful replies). Any other code is a refusal.
    /// </summary>
    internal static bool IsWorthResending(OrvaneError error) =>
        error.IsTransportFailure || error.HttpCode >= 500 || error.HttpCode is 408 or 429;
}
