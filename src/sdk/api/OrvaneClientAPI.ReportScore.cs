using Orvane.Models;
using Valto;

namespace Orvane;

public static partial class OrvaneClientAPI
{
    /// <summary>
    /// Reports one score. Offline, the score waits in the cache; online, the cached scores go out first,
    /// then this one, all at once. A score whose call fails for a transport reason (no connection,
    /// time-out, HTTP error status) goes back into the cache for the next online report; one the
    /// backend refused is not kept. The backend treats a repeated id as already done, so a re-sent
    /// score never counts twice.
    /// </summary>
    public static void ReportScore(ReportScoreRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null, int retries = 0)
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => ReportScore(request, resultCallback, errorCallback, customData, extraHeaders, r))) return;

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
        Call<EmptyResponse>(path, request, HttpRequestMethod.Post, resultCallback, error =>
        {
            if (error.IsTransportFailure)
                ScoreCache.Append(request.Score, request.LeaderboardId ?? "current", request.Id ?? NewId());
            errorCallback?.Invoke(error);
        }, customData, headers, credentials);
    }
}
