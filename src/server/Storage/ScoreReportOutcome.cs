namespace Orvane.Server.Storage;

/// <summary>
/// What a score report did to the stored best score; <see cref="MatchUsed"/> (a verified report whose match another
/// report used) stored nothing.
/// </summary>
public enum ScoreReportOutcome { NewBest, NotBetter, AlreadyReported, MatchUsed }
