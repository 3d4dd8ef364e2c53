namespace Orvane;

/// <summary>What became of a score given to <see cref="OrvaneClient.ReportScoreAsync"/>.</summary>
public enum ScoreReportOutcome
{
    /// <summary>The backend took the score.</summary>
    Sent = 0,

    /// <summary>
    /// Cached, will be sent: the backend could not be reached, so the score waits in stored preferences and goes out
    /// before the next report made online (also after a restart).
    /// </summary>
    Cached = 1,
}
