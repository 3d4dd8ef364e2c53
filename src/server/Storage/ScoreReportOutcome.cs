namespace Orvane.Server.Storage;

/// <summary>What a score report did to the stored best score.</summary>
public enum ScoreReportOutcome { NewBest, NotBetter, AlreadyReported }
