using Orvane.Models;

namespace Orvane;

// The async forms of the match calls (OrvaneClientAPI.Matches.cs).
public static partial class OrvaneClient
{
    /// <summary>
    /// Finds an opponent and has the backend issue a match against them. Async form of
    /// <see cref="OrvaneClientAPI.StartMatch"/>.
    /// </summary>
    /// <param name="request">The leaderboard and the two rank bounds around the player.</param>
    /// <param name="cancellationToken">Abandons the wait; a reply that comes later is dropped.</param>
    /// <returns>The opponent's record and the match ticket (id, seed, expiry, the opponent's replay).</returns>
    /// <exception cref="OrvaneException">The call failed (<see cref="OrvaneException.Error"/>), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<StartMatchResult> StartMatchAsync(StartMatchRequest request, CancellationToken cancellationToken = default) =>
        Call<StartMatchResult>((ok, fail) => OrvaneClientAPI.StartMatch(request, ok, fail), cancellationToken);

    /// <summary>
    /// Reports a match's score with its match id and replay, as <see cref="ReportScoreAsync"/> reports a score: the task
    /// follows this score only, and offline it is cached with its replay. Async form of
    /// <see cref="OrvaneClientAPI.ReportMatchScore"/>.
    /// </summary>
    /// <param name="request">The score with the match id and replay of <see cref="StartMatchAsync"/>'s ticket.</param>
    /// <param name="cancellationToken">Abandons the wait; the score, once handed over, still settles as it would have.</param>
    /// <returns><see cref="ScoreReportOutcome.Sent"/>, or <see cref="ScoreReportOutcome.Cached"/> when kept offline.</returns>
    /// <exception cref="OrvaneException">The backend refused the score, or the call failed on the way (the score is
    /// kept), or no player was signed in within <see cref="StartTimeout"/>.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled.</exception>
    public static Task<ScoreReportOutcome> ReportMatchScoreAsync(ReportMatchScoreRequest request, CancellationToken cancellationToken = default) =>
        ReportScoreAsync(request, cancellationToken);
}
