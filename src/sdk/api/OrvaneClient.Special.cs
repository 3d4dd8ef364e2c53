using Orvane.Models;
using Valto;

namespace Orvane;

// The two operations whose callback forms do not call back exactly once: a score report calls back once for each
// cached score sent with it (or not at all offline), and a deep link to another origin calls back nothing.
public static partial class OrvaneClient
{
    internal const string CachedLine = "[Orvane] Offline: the score is cached, will be sent with the next online report.";
    internal const string ForeignLinkMessage =
        "The link is not one of the backend's (its scheme, host or port differ from the API base); nothing was sent.";

    /// <summary>
    /// Reports one score (POST /client/leaderboards/{board}/report_score). Scores kept from earlier offline reports go
    /// out first, as with <see cref="OrvaneClientAPI.ReportScore"/>, but each settles on its own: the task follows this
    /// score only. Offline, the score is kept for the next online report and the task says so.
    /// </summary>
    /// <param name="request">The score, its leaderboard ("current", the default leaderboard, when none) and its id
    /// (made when none), filled in the record as the callback form does.</param>
    /// <param name="cancellationToken">Abandons the wait; the score, once handed over, still settles (sent, kept or
    /// dropped) as it would have.</param>
    /// <returns><see cref="ScoreReportOutcome.Sent"/> once the backend took it, <see cref="ScoreReportOutcome.Cached"/>
    /// when it was kept offline ("cached, will be sent").</returns>
    /// <exception cref="OrvaneException">The backend refused the score (it is not kept), or the call failed on the
    /// way (no connection, time-out, the backend's failure: the score is kept for the next report), or no player was
    /// signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<ScoreReportOutcome> ReportScoreAsync(ReportScoreRequest request, CancellationToken cancellationToken = default) =>
        Call<ScoreReportOutcome>((ok, fail) => OrvaneClientAPI.ReportOwnScore(request, _ => ok(ScoreReportOutcome.Sent), fail, () =>
        {
            Log.Info(CachedLine);
            ok(ScoreReportOutcome.Cached);
        }), cancellationToken);

    /// <summary>
    /// Follows a deep link of the backend: the whole link is the request address. Async form of
    /// <see cref="OrvaneClientAPI.ProcessDeepLink"/>, which ignores links to another origin; here they throw.
    /// </summary>
    /// <param name="request">The link.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The call's result.</returns>
    /// <exception cref="OrvaneException">The link's origin is not the API base's (nothing was sent), or the call
    /// failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<ProcessDeepLinkResult> ProcessDeepLinkAsync(ProcessDeepLinkRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!OrvaneClientAPI.IsApiOrigin(request.Link)) return Task.FromException<ProcessDeepLinkResult>(Failure(ForeignLinkMessage));
        return Call<ProcessDeepLinkResult>((ok, fail) => OrvaneClientAPI.ProcessDeepLink(request, ok, fail), cancellationToken);
    }
}
