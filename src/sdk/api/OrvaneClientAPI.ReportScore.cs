using System.Globalization;
using Orvane.Models;
using Valto;

namespace Orvane;

public static partial class OrvaneClientAPI
{
    /// <summary>
    /// The signed-in part of <see cref="ReportScore"/>. Every score, cached or new, stays in the cache until its
    /// own reply settles it: taken by the backend, or refused by it, goes; a call that fails without the backend
    /// having taken it (no connection, time-out, the backend's own failure or overload) leaves it for the next
    /// online report. The backend treats a repeated id as already done, so a re-sent score never counts twice.
    /// </summary>
    /// <remarks>
    /// The cached scores' outcomes go to <paramref name="cachedResultCallback"/> and <paramref name="cachedErrorCallback"/>
    /// (the report's own callbacks for the callback operation); <paramref name="whenKeptOffline"/> hears of a score kept
    /// offline.
    /// </remarks>
    private static void ReportScoreSignedIn(ReportScoreRequest request, Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData, Dictionary<string, string>? extraHeaders, OrvaneAuthenticationContext credentials,
        Action<EmptyResponse>? cachedResultCallback, Action<OrvaneError>? cachedErrorCallback, Action? whenKeptOffline = null)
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
            var entryId = NewId();
            // The replay first: a cached score is never without the replay it was reported with.
            KeepReplay(Preferences.Store, entryId, request);
            ScoreCache.Append(request.Score, request.LeaderboardId, entryId);
            whenKeptOffline?.Invoke();
            return;
        }

        var store = Preferences.Store;
        var pending = ScoreCache.TakeUnsent(store);
        // What was sent, not what the caller's record may hold by the time the reply comes.
        var current = new ScoreCache.Entry(request.Score, request.LeaderboardId, request.Id);
        KeepReplay(store, current.Id, request);
        ScoreCache.Hold(store, current);
        var handedOver = 0;
        try
        {
            foreach (var cached in pending)
            {
                var cachedRequest = ScoreReplayCache.RequestFor(store, cached);
                SendScore(store, cached, cachedRequest, cachedResultCallback, cachedErrorCallback, customData, extraHeaders, credentials);
                handedOver++;
            }
            SendScore(store, current, request, resultCallback, errorCallback, customData, extraHeaders, credentials);
        }
        catch
        {
            // Preparing a call failed (no publishable key): what was not handed over waits for a later report,
            // except this report's own score, whose caller gets the failure.
            foreach (var cached in pending.Skip(handedOver)) ScoreCache.Settle(store, cached, keep: true);
            ScoreCache.Settle(store, current, keep: false);
            throw;
        }
    }

    /// <summary>
    /// The async layer's report: only this score's outcome reaches the callbacks (cached scores sent with it settle
    /// on their own), and a score kept offline says so through <paramref name="whenKeptOffline"/>.
    /// </summary>
    internal static void ReportOwnScore(ReportScoreRequest request, Action<EmptyResponse> resultCallback,
        Action<OrvaneError> errorCallback, Action whenKeptOffline)
    {
        var credentials = CredentialsOf(request);
        if (!credentials.IsClientLoggedIn())
        {
            errorCallback(OrvaneError.simpleError(NotInitializedMessage));
            return;
        }
        ReportScoreSignedIn(request, resultCallback, errorCallback, null, null, credentials, null, null, whenKeptOffline);
    }

    /// <summary>Stores the match id and replay of a match's score beside its cache entry (see <see cref="ScoreReplayCache"/>).</summary>
    private static void KeepReplay(PreferenceStore store, string entryId, ReportScoreRequest request)
    {
        if (request is ReportMatchScoreRequest { MatchId: not null } match)
            ScoreReplayCache.Put(store, entryId, match.MatchId, match.Replay);
    }

    private static void SendScore(PreferenceStore store, ScoreCache.Entry entry, ReportScoreRequest request,
        Action<EmptyResponse>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData, Dictionary<string, string>? extraHeaders, OrvaneAuthenticationContext credentials)
    {
        // Each entry goes to its own leaderboard (the cache may hold scores of several).
        var path = "/client/leaderboards/" + ApiPath.Segment(entry.LeaderboardId) + "/report_score";
        // Every call gets a header map of its own: the pipeline writes its headers into the map it is given.
        var headers = extraHeaders == null ? null : new Dictionary<string, string>(extraHeaders);
        Call<EmptyResponse>(path, request, HttpRequestMethod.Post, result =>
        {
            ScoreCache.Settle(store, entry, keep: false);
            resultCallback?.Invoke(result);
        }, error =>
        {
            var keep = IsWorthResending(error);
            ScoreCache.Settle(store, entry, keep);
            if (!keep) Log.Error(DroppedScoreLine(entry, error));
            errorCallback?.Invoke(error);
        }, customData, headers, credentials);
    }

    /// <summary>
    /// True when the backend did not take the score but may later: the call never got a reply it could read, or
    /// the reply's status says the backend failed or is overloaded. Every call asks for errors as successful
    /// replies, so the envelope's code carries the status; a plain HTTP error status (a proxy, a wrong base path)
    /// counts the same way. Any other status is a refusal.
    /// </summary>
    internal static bool IsWorthResending(OrvaneError error)
    {
        if (error.ReplyErrorStatus >= 400) return IsTransientStatus(error.ReplyErrorStatus);
        return error.IsTransportFailure || IsTransientStatus(error.HttpCode);
    }

    private static bool IsTransientStatus(int status) => status >= 500 || status is 408 or 429;

    private static string DroppedScoreLine(ScoreCache.Entry entry, OrvaneError error)
    {
        var reason = error.ReplyErrorStatus >= 400 ? "HTTP " + Decimal(error.ReplyErrorStatus)
            : error.HttpCode == 0 ? error.ErrorMessage ?? "not sent"
            : "code " + Decimal(error.HttpCode) + ", " + error.Error;
        return "[Orvane] The score " + entry.Score.ToString(CultureInfo.InvariantCulture) + " for leaderboard \"" + entry.LeaderboardId
            + "\" (id " + entry.Id + ") was refused (" + reason + ") and is not kept.";
    }
}
